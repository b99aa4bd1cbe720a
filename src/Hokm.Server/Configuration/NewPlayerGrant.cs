namespace Hokm.Server.Configuration;

/// <summary>What a newly registered guest starts with.</summary>
public sealed record NewPlayerGrant(int Gem, int Level, int ChatDays);
