namespace Hokm.Client.Api;

/// <summary>
/// The outcome of a request as its handler sees it. A request that got no HTTP answer at all (no connection,
/// name lookup failure, time-out) ends with status 408 and the failure in <see cref="Error"/>.
/// </summary>
public sealed record ApiResponse(int StatusCode, string Text, string Error = "")
{
    public const int NoAnswer = 408;

    public bool IsSuccess => StatusCode is >= 200 and <= 299;
}
