using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hokm.Server.Identity;

/// <summary>
/// Checks a Google id token: an RS256 JSON Web Token signed by one of the keys of the configured key set (Google's
/// published JWKS, saved to a file), issued by Google for the configured web client, not expired, with a verified
/// e-mail address. Nothing else is trusted: no other algorithm, no key named inside the token.
/// </summary>
public sealed class GoogleIdTokenVerifier
{
    private static readonly string[] Issuers = ["accounts.google.com", "https://accounts.google.com"];
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, RSAParameters> keys;
    private readonly string clientId;
    private readonly TimeProvider clock;

    public GoogleIdTokenVerifier(string keySetJson, string clientId, TimeProvider clock)
    {
        keys = ReadKeySet(keySetJson);
        this.clientId = clientId;
        this.clock = clock;
    }

    /// <summary>The identity the token proves, or null with <paramref name="problem"/> saying what is wrong with it.</summary>
    public VerifiedIdentity? Verify(string token, out string problem)
    {
        problem = "the id token is not a valid Google id token";
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        try
        {
            if (JsonNode.Parse(Base64Url.DecodeFromChars(parts[0])) is not JsonObject header || Text(header, "alg") != "RS256"
                || Text(header, "kid") is not { } kid || !keys.TryGetValue(kid, out var key))
                return null;
            using var rsa = RSA.Create(key);
            if (!rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Base64Url.DecodeFromChars(parts[2]),
                    HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
                || JsonNode.Parse(Base64Url.DecodeFromChars(parts[1])) is not JsonObject claims)
                return null;
            problem = ClaimProblem(claims) ?? "";
            return problem.Length == 0 ? new VerifiedIdentity(Text(claims, "sub")!, Text(claims, "email")!) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException)
        {
            return null;
        }
    }

    private string? ClaimProblem(JsonObject claims)
    {
        if (!Issuers.Contains(Text(claims, "iss")))
            return "the id token was not issued by Google";
        if (Text(claims, "aud") != clientId)
            return "the id token was issued for another app";
        if (claims["exp"] is not JsonValue exp || !exp.TryGetValue<long>(out var seconds)
            || DateTimeOffset.FromUnixTimeSeconds(seconds) + ClockSkew <= clock.GetUtcNow())
            return "the id token has expired";
        if (claims["email_verified"]?.GetValueKind() != JsonValueKind.True)
            return "the Google account's e-mail address is not verified";
        if (string.IsNullOrEmpty(Text(claims, "sub")) || string.IsNullOrEmpty(Text(claims, "email")))
            return "the id token names no account";
        return null;
    }

    private static string? Text(JsonObject json, string name) =>
        json[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>The RSA signing keys of a JSON Web Key Set by key id.</summary>
    /// <exception cref="ArgumentException">The text is no key set with at least one RSA key.</exception>
    public static Dictionary<string, RSAParameters> ReadKeySet(string json)
    {
        var keys = new Dictionary<string, RSAParameters>(StringComparer.Ordinal);
        try
        {
            if (JsonNode.Parse(json) is not JsonObject { } set || set["keys"] is not JsonArray list)
                throw new ArgumentException("the Google key set has no \"keys\" array");
            foreach (var key in list.OfType<JsonObject>())
                if (Text(key, "kty") == "RSA" && Text(key, "kid") is { } kid && Text(key, "n") is { } n && Text(key, "e") is { } e)
                    keys[kid] = new RSAParameters { Modulus = Base64Url.DecodeFromChars(n), Exponent = Base64Url.DecodeFromChars(e) };
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new ArgumentException("the Google key set is not a JSON Web Key Set: " + e.Message, e);
        }
        return keys.Count > 0 ? keys : throw new ArgumentException("the Google key set holds no RSA key");
    }
}
