namespace Hokm.Testing;

/// <summary>One request as the scripted server received it.</summary>
public sealed record RecordedRequest(string Route, IReadOnlyDictionary<string, string> Headers, string Body, string? ContentType)
{
    public string? Authorization => Headers.TryGetValue("Authorization", out var value) ? value : null;
}
