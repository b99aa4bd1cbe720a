namespace Hokm.Server.Identity;

/// <summary>
/// How the server checks Google sign-in and who may use the staff tools. Everything is off unless an option switches it
/// on: stand-in identity tokens only with <see cref="StandInOption"/> (the desktop program's embedded server), real
/// Google id tokens only with a key set file and the web client id, staff tools only with the SHA-256 of their token.
/// </summary>
public sealed record IdentitySettings
{
    public const string StandInOption = "stand-in-identity";
    public const string GoogleKeysOption = "google-keys";
    public const string GoogleClientIdOption = "google-client-id";
    public const string StaffTokenOption = "staff-token-sha256";

    public static IdentitySettings None { get; } = new();

    /// <summary>Accept the in-process stand-in's identity tokens (<see cref="StandInIdentity"/>).</summary>
    public bool StandIn { get; init; }

    /// <summary>A JSON Web Key Set file with Google's RS256 signing keys.</summary>
    public string? GoogleKeysPath { get; init; }

    /// <summary>The OAuth web client id the tokens must be issued for ("aud").</summary>
    public string? GoogleClientId { get; init; }

    /// <summary>Lower-case hex SHA-256 of the staff token; null leaves the staff tools closed.</summary>
    public string? StaffTokenSha256 { get; init; }

    public static string Usage =>
        "--" + StandInOption + " (accept the desktop stand-in's sign-in tokens; off by default), " +
        "--" + GoogleKeysOption + " PATH and --" + GoogleClientIdOption + " ID (verify real Google id tokens against that key set), " +
        "--" + StaffTokenOption + " HEX (SHA-256 of the staff tools' token; without it the staff tools are closed)";

    /// <summary>Takes the identity options out of the command-line pairs; the stand-in switch is a flag without a value.</summary>
    public static IdentitySettings Take(Dictionary<string, string> values, bool standIn)
    {
        var keys = TakeValue(values, GoogleKeysOption);
        var clientId = TakeValue(values, GoogleClientIdOption);
        if ((keys is null) != (clientId is null))
            throw new ArgumentException("--" + GoogleKeysOption + " and --" + GoogleClientIdOption + " go together");
        var staff = TakeValue(values, StaffTokenOption)?.ToLowerInvariant();
        if (staff is not null && (staff.Length != 64 || !staff.All(Uri.IsHexDigit)))
            throw new ArgumentException("--" + StaffTokenOption + " takes 64 hexadecimal digits (the SHA-256 of the token)");
        return new IdentitySettings { StandIn = standIn, GoogleKeysPath = keys, GoogleClientId = clientId, StaffTokenSha256 = staff };
    }

    private static string? TakeValue(Dictionary<string, string> values, string name) =>
        values.Remove(name, out var value) ? value : null;
}
