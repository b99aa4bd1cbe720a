namespace Hokm.Bench.Soak;

/// <summary>One fault the server logged ("drop" or "silence"), stamped in UTC when the soak read the line.</summary>
internal sealed record ServerFault(DateTime At, string Kind, int Number, string UserId, string Line);
