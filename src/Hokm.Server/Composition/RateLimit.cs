namespace Hokm.Server.Composition;

/// <summary>A token bucket: up to <see cref="Burst"/> requests at once, then one more every <see cref="Refill"/>.</summary>
public sealed record RateLimit(int Burst, TimeSpan Refill);
