namespace Hokm.Server.Game;

/// <summary>What one human player gets at the end of a match.</summary>
public sealed record GameResultEntry(string UserId, int Gems, int Experience, int Score);
