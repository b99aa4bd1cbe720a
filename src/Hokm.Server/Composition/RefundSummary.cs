namespace Hokm.Server.Composition;

/// <summary>What a start-up refund gave back: matches closed, fees returned to players, gems in all.</summary>
public sealed record RefundSummary(int Matches, int Players, long Gems);
