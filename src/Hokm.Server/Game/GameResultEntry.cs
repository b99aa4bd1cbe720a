namespace Hokm.Server.Game;

/// <summary>What one human player gets at the end of a match, and whether the player's team won it.</summary>
public sealed record GameResultEntry(string UserId, int Gems, int Experience, int Score, bool Won = false);
