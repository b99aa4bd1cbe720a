/*
 * Checks how a Google sign-in token posted by a player links an account, switches a device to
 * another account or is refused. Two kinds of token are used: ones minted by the server's
 * StandInIdentity, and RS256 tokens that the nested KeySet signs and whose public key is handed to
 * the server as a file. Every test starts its own server on the engine given by the subclass.
 * After the call, the tests fetch the account behind a session token to see whom it belongs to,
 * since the status alone does not tell a link from a switch.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Hokm.Server.Identity;
using Hokm.Server.Storage;
using Hokm.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Social;

/// <summary>"api/google/authenticate" against the real server, with the stand-in identity and with RS256 tokens of a key set.</summary>
public abstract class GoogleLinkTests(StorageEngine engine)
{
    /// <summary>
    /// Serves both as the client id the server is set up with and as the default "aud" of the
    /// tokens, so the two match unless a case changes the claim.
    /// </summary>
    private const string ClientId = "web-client.apps.googleusercontent.com";

    /// <summary>
    /// The order of the links matters: the second player's switch relies on the first link having
    /// tied the e-mail to the first player's account.
    /// </summary>
    [Fact]
    public async Task A_new_google_account_links_the_caller_and_a_known_one_switches_the_device_to_its_account()
    {
        await using var bed = await SocialBed.StartAsync(identity: new IdentitySettings { StandIn = true }, engine: engine);
        // The minting object has to be the server's own instance. A token from a separately built
        // one is what the refusal test uses as forged.
        var standIn = bed.Server.Host.Services.GetRequiredService<StandInIdentity>();
        var first = await bed.PlayerAsync();
        var second = await bed.PlayerAsync();

        // An e-mail not seen before keeps the caller's account but answers with a different
        // session token.
        var linked = await LinkAsync(bed, first, standIn.Mint("ali@example.com"));
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        Assert.Equal(first.UserId, (string?)(await bed.Server.AccountAsync(linked.Token!))["id"]);
        Assert.NotEqual(first.Token, linked.Token);

        // Spaces around the address and a change of case must still lead to the same Google
        // account, so the second device receives a token for the first player's account.
        var switched = await LinkAsync(bed, second, standIn.Mint(" ALI@example.com "));
        Assert.Equal(HttpStatusCode.OK, switched.Status);
        Assert.Equal(first.UserId, (string?)(await bed.Server.AccountAsync(switched.Token!))["id"]);
        // The switch does not merge or remove anything: the second player's old token still opens
        // the second account.
        Assert.Equal(second.UserId, (string?)(await bed.Server.AccountAsync(second.Token))["id"]);

        // The first account already has a Google identity, so a different one is a conflict. The
        // second account was only switched away from, not linked, and can still take a new
        // identity.
        var again = await LinkAsync(bed, first, standIn.Mint("someone.else@example.com"));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        var fresh = await LinkAsync(bed, second, standIn.Mint("second@example.com"));
        Assert.Equal(second.UserId, (string?)(await bed.Server.AccountAsync(fresh.Token!))["id"]);
    }

    public static TheoryData<string, int> Refusals => new()
    {
        { "a stand-in token on a server without the stand-in", 401 },
        { "a forged stand-in token", 401 },
        { "an expired stand-in token", 401 },
        { "a real token on a server without a key set", 401 },
        { "no token", 400 },
    };

    /// <summary>
    /// The case text is also the selector in the code below, so a renamed row must be renamed there
    /// too; otherwise it falls to the default arm and posts a valid token.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_link_answers_json_and_changes_nothing(string token, int status)
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true,
            identity: new IdentitySettings { StandIn = token != "a stand-in token on a server without the stand-in" }, engine: engine);
        var player = await bed.PlayerAsync();
        // Resolved even when the option is off. The first case depends on this: its token is
        // genuinely minted by this server, and only the setting makes it refused.
        var standIn = bed.Server.Host.Services.GetRequiredService<StandInIdentity>();
        var body = token switch
        {
            "no token" => new JsonObject(),
            "a real token on a server without a key set" => new JsonObject { ["idToken"] = new KeySet().Token(Claims()) },
            "a forged stand-in token" => new JsonObject { ["idToken"] = new StandInIdentity(TimeProvider.System).Mint("ali@example.com") },
            _ => new JsonObject { ["idToken"] = standIn.Mint("ali@example.com") },
        };
        // Advancing by exactly the lifetime pins the boundary: a token is already expired at that
        // instant, not just after it.
        if (token == "an expired stand-in token")
            bed.Advance(StandInIdentity.Lifetime);

        var (answer, json) = await bed.PostAsync(player, "api/google/authenticate", body);

        Assert.Equal(status, (int)answer);
        // A refusal carries an error and no session token, and the caller's existing token still
        // opens the same account.
        Assert.NotNull(json!["error"]);
        Assert.Null(json["token"]);
        Assert.Equal(player.UserId, (string?)(await bed.Server.AccountAsync(player.Token))["id"]);
    }

    public static TheoryData<string, int> RealTokens => new()
    {
        { "valid", 200 },
        { "for another app", 401 },
        { "from another issuer", 401 },
        { "expired", 401 },
        { "e-mail not verified", 401 },
        { "signed by an unknown key", 401 },
        { "alg none", 401 },
        { "signature of another token", 401 },
    };

    /// <summary>
    /// Starts from a token that would be accepted and spoils one thing per case, so a refusal can
    /// be traced to a single check.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealTokens))]
    public async Task A_real_id_token_counts_only_when_its_rs256_signature_and_claims_check_out(string kind, int status)
    {
        var keys = new KeySet();
        var folder = RunningServer.NewFolder();
        var keysPath = Path.Combine(folder, "google-keys.json");
        // The key file is written before the server that is pointed at it starts.
        await File.WriteAllTextAsync(keysPath, keys.Jwks());
        try
        {
            // Declared inside the try block so that the server is disposed before the finally
            // block deletes the folder holding its key file.
            await using var bed = await SocialBed.StartAsync(identity: new IdentitySettings { GoogleKeysPath = keysPath, GoogleClientId = ClientId }, engine: engine);
            var player = await bed.PlayerAsync();
            var claims = Claims();
            // These changes are made before signing, so the signature is correct and only the
            // altered claim can cause the refusal.
            switch (kind)
            {
                case "for another app": claims["aud"] = "other-app"; break;
                case "from another issuer": claims["iss"] = "https://evil.example"; break;
                case "expired": claims["exp"] = DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeSeconds(); break;
                case "e-mail not verified": claims["email_verified"] = false; break;
            }
            // The other cases attack the signature. The unknown key reuses the known "kid", so
            // looking the key up by id is not enough; "alg none" ends in a dot with an empty
            // signature; the last keeps a genuine header and signature around another subject's
            // claims.
            var token = kind switch
            {
                "signed by an unknown key" => new KeySet(keys.Kid).Token(claims),
                "alg none" => Part(new JsonObject { ["alg"] = "none", ["kid"] = keys.Kid }) + "." + Part(claims) + ".",
                "signature of another token" => SwapPayload(keys.Token(claims), Claims("other-sub")),
                _ => keys.Token(claims),
            };

            var (answer, json) = await bed.PostAsync(player, "api/google/authenticate", new JsonObject { ["idToken"] = token });

            Assert.Equal(status, (int)answer);
            if (status == 200)
                Assert.Equal(player.UserId, (string?)(await bed.Server.AccountAsync((string)json!["token"]!))["id"]);
            else
                Assert.NotNull(json!["error"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Claims the server should accept, built anew on each call so that a case can alter its copy.
    /// Expiry is five minutes ahead by the system clock, which suits the test that runs without a
    /// manual clock.
    /// </summary>
    private static JsonObject Claims(string sub = "1234567890") => new()
    {
        ["iss"] = "https://accounts.google.com",
        ["aud"] = ClientId,
        ["sub"] = sub,
        ["email"] = "ali@example.com",
        ["email_verified"] = true,
        ["exp"] = DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeSeconds(),
    };

    /// <summary>
    /// Encodes one token segment as unpadded Base64Url over UTF-8 JSON.
    /// </summary>
    private static string Part(JsonObject json) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json.ToJsonString()));

    /// <summary>
    /// Replaces the middle of the three dot-separated segments and leaves the signature as it was,
    /// so it no longer covers the text.
    /// </summary>
    private static string SwapPayload(string token, JsonObject claims)
    {
        var parts = token.Split('.');
        return parts[0] + "." + Part(claims) + "." + parts[2];
    }

    /// <summary>
    /// Token is null when the answer has no "token" member, as in a refusal.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Token)> LinkAsync(SocialBed bed, Player player, string idToken)
    {
        var (status, body) = await bed.PostAsync(player, "api/google/authenticate", new JsonObject { ["idToken"] = idToken });
        return (status, (string?)body?["token"]);
    }

    /// <summary>An RSA key published as a JSON Web Key Set, signing tokens as Google does (RS256).</summary>
    private sealed class KeySet(string kid = "test-key")
    {
        /// <summary>
        /// Generated per instance, so two sets with the same "kid" still hold different keys.
        /// </summary>
        private readonly RSA rsa = RSA.Create(2048);

        public string Kid => kid;

        /// <summary>
        /// Exports the public half only: modulus and exponent, each in Base64Url as a JSON Web Key
        /// requires.
        /// </summary>
        public string Jwks()
        {
            var parameters = rsa.ExportParameters(includePrivateParameters: false);
            return new JsonObject
            {
                ["keys"] = new JsonArray(new JsonObject
                {
                    ["kty"] = "RSA",
                    ["alg"] = "RS256",
                    ["use"] = "sig",
                    ["kid"] = kid,
                    ["n"] = Base64Url.EncodeToString(parameters.Modulus!),
                    ["e"] = Base64Url.EncodeToString(parameters.Exponent!),
                }),
            }.ToJsonString();
        }

        /// <summary>
        /// The signature covers the ASCII text of the encoded header and payload joined by a dot,
        /// so changing either segment afterwards breaks it. RS256 means PKCS #1 v1.5 padding with
        /// SHA-256.
        /// </summary>
        public string Token(JsonObject claims)
        {
            var signed = Part(new JsonObject { ["alg"] = "RS256", ["kid"] = kid, ["typ"] = "JWT" }) + "." + Part(claims);
            var signature = rsa.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            return signed + "." + Base64Url.EncodeToString(signature);
        }
    }
}

/// <summary>
/// Supplies the SQLite engine; the inherited tests run through this concrete class.
/// </summary>
public sealed class GoogleLinkTestsOnSqlite() : GoogleLinkTests(StorageEngine.Sqlite);

/// <summary>
/// Supplies the Postgres engine for the same tests.
/// </summary>
public sealed class GoogleLinkTestsOnPostgres() : GoogleLinkTests(StorageEngine.Postgres);
