namespace Hokm.Server.Identity;

/// <summary>A Google account as a checked id token names it: its stable subject id and its verified e-mail.</summary>
public sealed record VerifiedIdentity(string Sub, string Email);
