using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hokm.Server.Identity;

/// <summary>
/// Stand-in for Google's identity service on a machine that cannot reach it: the desktop program's embedded server
/// mints a short-lived token for the e-mail address the player typed, signed with a key that exists only in this
/// process, and accepts it back only when started with the stand-in option. The subject id is derived from the
/// address, so the same address always reaches the same linked account.
/// </summary>
public sealed class StandInIdentity(TimeProvider clock)
{
    public const string Prefix = "stand-in.";
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);

    public static bool LooksLikeOne(string token) => token.StartsWith(Prefix, StringComparison.Ordinal);

    public string Mint(string email)
    {
        var address = email.Trim();
        var payload = new JsonObject
        {
            ["sub"] = "stand-in-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address.ToLowerInvariant())))[..24],
            ["email"] = address,
            ["exp"] = (clock.GetUtcNow() + Lifetime).ToUnixTimeSeconds(),
        }.ToJsonString();
        var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload));
        return Prefix + body + "." + Base64Url.EncodeToString(Sign(body));
    }

    /// <summary>The identity of a token this process minted and that has not run out; otherwise null.</summary>
    public VerifiedIdentity? Verify(string token)
    {
        if (!LooksLikeOne(token))
            return null;
        var parts = token[Prefix.Length..].Split('.');
        if (parts.Length != 2)
            return null;
        try
        {
            if (!CryptographicOperations.FixedTimeEquals(Base64Url.DecodeFromChars(parts[1]), Sign(parts[0]))
                || JsonNode.Parse(Base64Url.DecodeFromChars(parts[0])) is not JsonObject json
                || json["exp"] is not JsonValue exp || !exp.TryGetValue<long>(out var expires)
                || expires <= clock.GetUtcNow().ToUnixTimeSeconds()
                || json["sub"] is not JsonValue sub || json["email"] is not JsonValue email)
                return null;
            return new VerifiedIdentity(sub.GetValue<string>(), email.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
}
