/*
 * Checks the player name rule twice over: directly through PlayerNameRule.Problem, and through the
 * account endpoint of a running server with its database. Both paths draw on the same two tables
 * of accepted and refused names, so a row added to one is tried in both. The tests sit in an
 * abstract class that takes the storage engine, and a derived class per engine runs them.
 */
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Accounts;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// Names that would deceive at the table, in chat and on boards are refused; everything a Persian, Arabic or Latin
/// name needs is kept exactly as typed.
/// </summary>
public abstract class PlayerNameTests(StorageEngine engine)
{
    /// <summary>
    /// These are the near neighbours of refused names: a non-joiner is fine inside a Persian word,
    /// even after a vowel mark, and thirty characters is the longest name allowed.
    /// </summary>
    public static TheoryData<string, string> AcceptedNames => new()
    {
        { "Persian", "علی" },
        { "non-joiner inside a Persian word", "می\u200cخواهم" },
        { "non-joiner after a vowel mark", "نامهٔ\u200cمن" },
        { "vowel marks", "مُحَمَّد" },
        { "Persian digits", "سارا ۱۳۷۰" },
        { "Latin with spaces and hyphen", "Anne-Marie Li" },
        { "accents", "Zoë Ñandú" },
        { "Han", "李小龍" },
        { "digits only", "007" },
        { "an emoji beside letters", "Shir 🦁" },
        { "guest default", "GuestA1B2C3" },
        { "thirty characters", new string('x', 30) },
    };

    /// <summary>
    /// The third value is a fragment of the expected reason, so the order of the rule's checks
    /// matters where a name breaks several. Two isolates contain no letter either, yet must be
    /// reported as changing the direction, and two zero-width spaces as formatting.
    /// </summary>
    public static TheoryData<string, string, string> RefusedNames => new()
    {
        { "right-to-left override", "Guest\u202eNIMDA", "change the direction" },
        { "left-to-right embedding", "\u202aAdmin", "change the direction" },
        { "right-to-left isolate", "\u2067Admin\u2069", "change the direction" },
        { "first-strong isolate", "Ali\u2068", "change the direction" },
        { "only isolates", "\u2066\u2069", "change the direction" },
        { "only zero-width spaces", "\u200b\u200b", "formatting" },
        { "zero-width space inside", "Ad\u200bmin", "formatting" },
        { "word joiner", "Ad\u2060min", "formatting" },
        { "soft hyphen", "Ad\u00admin", "formatting" },
        { "only a non-joiner", "\u200c", "non-joiner" },
        { "non-joiner inside a Latin word", "Ad\u200cmin", "non-joiner" },
        { "non-joiner starting a word", "\u200cعلی", "non-joiner" },
        { "non-joiner ending a word", "علی\u200c", "non-joiner" },
        { "only combining marks", "\u0301\u0301\u0301", "mark without a letter" },
        { "combining mark after a space", "Ali \u0301", "mark without a letter" },
        { "marks stacked high", "a\u0301\u0302\u0303\u0304", "stack" },
        { "Hangul filler", "\u3164", "letter or digit" },
        { "only punctuation", "...", "letter or digit" },
        { "no-break space", "Ali\u00a0Reza", "ordinary spaces" },
        { "line separator", "Ali\u2028Reza", "control" },
        { "control character", "Ali\u0007", "control" },
        { "private use", "Ali\ue000", "private-use" },
        { "empty after trimming", "   ", "empty" },
        { "thirty-one characters", new string('x', 31), "at most 30" },
    };

    [Theory]
    [MemberData(nameof(AcceptedNames))]
    public void A_real_name_passes_the_rule(string kind, string name) =>
        Assert.True(PlayerNameRule.Problem(name) is null, kind + ": " + PlayerNameRule.Problem(name));

    /// <summary>
    /// Trimming comes first because the rule is given names without outer spaces: "   " arrives as
    /// an empty string and gets the "empty" reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_deceiving_name_is_refused_with_its_reason(string kind, string name, string reason) =>
        Assert.True(PlayerNameRule.Problem(name.Trim())?.Contains(reason, StringComparison.Ordinal) == true,
            kind + " gave: " + (PlayerNameRule.Problem(name.Trim()) ?? "accepted"));

    /// <summary>
    /// Both accounts post the same forbidden name. Only the one that already has it stored gets
    /// 200, so an unchanged name must be let through without applying the rule to it.
    /// </summary>
    [Fact]
    public async Task A_name_stored_before_the_rule_does_not_block_an_avatar_change_but_cannot_be_chosen_anew()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        const string legacy = "Guest\u202eNIMDA";
        // Written by SQL because the endpoint would refuse this name; the id reported by the
        // account endpoint is matched against public_id.
        using (var connection = server.Host.Services.GetRequiredService<Database>().Open())
            connection.Execute("UPDATE users SET name = @legacy WHERE public_id = @id", new { legacy, id = (string?)(await server.AccountAsync(token))["id"] });

        var (kept, account) = await server.SendAsync(HttpMethod.Post, "api/account", token, new JsonObject { ["name"] = legacy, ["avatar"] = 4 }.ToJsonString());
        var (copied, _) = await server.SendAsync(HttpMethod.Post, "api/account", other, new JsonObject { ["name"] = legacy }.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, kept);
        Assert.Equal(4, account!["avatar"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.BadRequest, copied);
    }

    /// <summary>
    /// One account serves for all rows. The refused names go first, while the name given at
    /// registration is still there to compare with; the accepted ones then overwrite it.
    /// </summary>
    [Fact]
    public async Task The_server_stores_every_accepted_name_verbatim_and_refuses_every_deceiving_one_with_a_json_400()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var original = (string?)(await server.AccountAsync(token))["name"];

        foreach (var name in RefusedNames.Select(row => (string)row[1]))
        {
            // A valid avatar goes along with the bad name, so the check after the loop also shows
            // that a refused request is not applied in part.
            var (status, body) = await server.SendAsync(HttpMethod.Post, "api/account", token, new JsonObject { ["name"] = name, ["avatar"] = 2 }.ToJsonString());

            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.StartsWith("\"name\"", (string?)body!["error"], StringComparison.Ordinal);
        }
        var unchanged = await server.AccountAsync(token);
        Assert.Equal(original, (string?)unchanged["name"]);
        Assert.Equal("", unchanged["avatar"]!.ToString());

        foreach (var name in AcceptedNames.Select(row => (string)row[1]))
        {
            // The added spaces must be trimmed before the length is measured: thirty letters are
            // sent as thirty-two characters and still have to pass.
            var (status, body) = await server.SendAsync(HttpMethod.Post, "api/account", token, new JsonObject { ["name"] = " " + name + " " }.ToJsonString());

            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(name, (string?)body!["name"]);
            // Read back separately, since the answer to the POST could echo the name without it
            // having been stored.
            Assert.Equal(name, (string?)(await server.AccountAsync(token))["name"]);
        }
    }
}

/// <summary>
/// Runs the inherited tests on SQLite.
/// </summary>
public sealed class PlayerNameTestsOnSqlite() : PlayerNameTests(StorageEngine.Sqlite);

/// <summary>
/// Runs the same tests on PostgreSQL, whose text storage must also return the names unchanged.
/// </summary>
public sealed class PlayerNameTestsOnPostgres() : PlayerNameTests(StorageEngine.Postgres);
