namespace Hokm.Server.Accounts;

/// <summary>The owner of a bearer token: <paramref name="Id"/> is the row key in users, <paramref name="UserId"/> the id players see.</summary>
public sealed record AuthenticatedUser(long Id, string UserId, string Name);
