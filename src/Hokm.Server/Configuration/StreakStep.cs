namespace Hokm.Server.Configuration;

/// <summary>One daily-streak step: the streak day it pays on, with its gems or chat days.</summary>
public sealed record StreakStep(int Day, int Gem, int Chat);
