namespace Hokm.Server.Tests.Social;

/// <summary>A registered guest: its bearer token, public id and friend-code number.</summary>
public sealed record Player(string Token, string UserId, long Tag);
