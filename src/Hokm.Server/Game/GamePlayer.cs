namespace Hokm.Server.Game;

/// <summary>What the table shows about a seated player.</summary>
public sealed record GamePlayer(string Id, string Name, int Avatar, int Score);
