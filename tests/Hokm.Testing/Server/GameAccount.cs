namespace Hokm.Testing;

/// <summary>The part of a player's record that matches change.</summary>
public sealed record GameAccount(string UserId, long Gem, long Xp, long Level, long Score);
