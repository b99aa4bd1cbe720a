/*
 * Holds one parsed frame; a header that is absent reads as an empty string.
 */
namespace Hokm.Bench.Matches;

/// <summary>One frame the server sent.</summary>
internal sealed record StompInbound(string Command, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string Header(string name) => Headers.TryGetValue(name, out var value) ? value : "";
}
