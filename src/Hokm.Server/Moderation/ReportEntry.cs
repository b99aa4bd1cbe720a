namespace Hokm.Server.Moderation;

/// <summary>One report as the staff list shows it; the message text is the server's stored copy.</summary>
public sealed class ReportEntry
{
    public long Id { get; init; }
    public string ReporterId { get; init; } = "";
    public string ReportedId { get; init; } = "";
    public string? MessageId { get; init; }
    public string? MessageText { get; init; }
    public long CreatedAt { get; init; }
}
