namespace Hokm.Server.Phone;

/// <summary>Whether a code went out, and otherwise how long until one may be asked for again.</summary>
public sealed record PhoneSendResult(bool Sent, TimeSpan Wait, string? Error)
{
    public static PhoneSendResult Done { get; } = new(true, TimeSpan.Zero, null);

    public static PhoneSendResult Refused(TimeSpan wait, string error) => new(false, wait, error);
}
