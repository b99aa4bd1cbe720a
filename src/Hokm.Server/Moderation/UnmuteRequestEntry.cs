namespace Hokm.Server.Moderation;

/// <summary>One request to be unmuted as the staff list shows it.</summary>
public sealed class UnmuteRequestEntry
{
    public string UserId { get; init; } = "";
    public long MutedUntil { get; init; }
    public string Reason { get; init; } = "";
    public long CreatedAt { get; init; }
}
