namespace Hokm.Client.Table;

/// <summary>What the table shows of the match at one moment: the set counter, tricks and game points per team, the hokm.</summary>
public readonly record struct TableTally(int Set, int OurTricks, int TheirTricks, int OurPoints, int TheirPoints, string Hokm);
