namespace Hokm.Server.Stomp;

/// <summary>The player a session belongs to, as the access token identified them.</summary>
public sealed record StompUser(string UserId, string Name);
