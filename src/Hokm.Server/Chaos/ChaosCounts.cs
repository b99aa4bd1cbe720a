namespace Hokm.Server.Chaos;

/// <summary>How many faults were injected so far.</summary>
public sealed record ChaosCounts(long Drops, long Silences, long Refusals);
