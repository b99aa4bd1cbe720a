using System.Text.Json.Nodes;

namespace Hokm.Server.Rewards;

/// <summary>What a claim booked (<see cref="Answer"/>), or why it booked nothing (<see cref="Refusal"/>).</summary>
public sealed record ClaimOutcome(JsonObject? Answer, string? Refusal)
{
    public static ClaimOutcome Booked(JsonObject answer) => new(answer, null);

    public static ClaimOutcome Refused(string reason) => new(null, reason);
}
