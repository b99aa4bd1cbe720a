namespace Hokm.Bench.Soak;

/// <summary>One line of a client's trace, stamped in UTC when the soak saw it.</summary>
internal sealed record TraceEvent(DateTime At, TraceKind Kind, int Connection, string Name, string Detail);
