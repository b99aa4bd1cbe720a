/*
 * Tests the phone flow over HTTP: a number is posted, a code is read back from the server's log,
 * and posting that code confirms the number on the account. The tests cover the accepted ways of
 * writing a number, the limits on sending codes, the conditions under which a code counts, and the
 * public chat that a confirmed phone opens. Time-dependent cases run on a manual clock and step
 * over the waits with Advance. The Send and Verify helpers carry the two HTTP calls, and the
 * subclasses at the end choose the storage engine.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Chat;
using Hokm.Server.Composition;
using Hokm.Server.Phone;
using Hokm.Server.Storage;

namespace Hokm.Server.Tests.Social;

/// <summary>Phone verification against the real server, the codes read from the stand-in SMS gateway's log lines.</summary>
public abstract class PhoneVerificationTests(StorageEngine engine)
{
    /// <summary>
    /// Typed text, expected status and stored form. Accepted numbers end up as eleven digits
    /// starting with 09: "+989121234567" loses +98 and gains a 0, and spaces, dashes and Persian
    /// digits are normalised. The refused ones include ten digits, twelve digits and a wrong
    /// prefix.
    /// </summary>
    public static TheoryData<string, int, string> Numbers => new()
    {
        { "09121234567", 200, "09121234567" },
        { "+989121234567", 200, "09121234567" },
        { "0098 912 123 4567", 200, "09121234567" },
        { "۰۹۱۲۱۲۳۴۵۶۷", 200, "09121234567" },
        { "0912-123-4567", 200, "09121234567" },
        { "0912123456", 400, "" },
        { "091212345678", 400, "" },
        { "08121234567", 400, "" },
        { "+18005550100", 400, "" },
        { "0912123456a", 400, "" },
        { "' OR 1=1 --", 400, "" },
        { "", 400, "" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public async Task A_number_is_taken_in_its_usual_forms_and_refused_otherwise(string typed, int status, string stored)
    {
        await using var bed = await SocialBed.StartAsync(engine: engine);
        var player = await bed.PlayerAsync();

        var (answer, body) = await bed.PostAsync(player, "api/phone/send", new JsonObject { ["phone"] = typed });

        Assert.Equal(status, (int)answer);
        // Asking for a code must not put the number on the account; this holds for accepted and
        // refused numbers alike.
        Assert.Equal("", (string?)(await bed.Server.AccountAsync(player.Token))["phone"]);
        if (status != 200)
        {
            Assert.NotNull(body!["error"]);
            return;
        }
        // The empty object shows that the code is not given away in the answer. It is then looked
        // up in the log under the stored form, not under what was typed.
        Assert.Equal("{}", body!.ToJsonString());
        await Verify(bed, player, bed.LastCode(stored), expected: true);
        Assert.Equal(stored, (string?)(await bed.Server.AccountAsync(player.Token))["phone"]);
    }

    /// <summary>
    /// Walks one timeline with two accounts, so that limits per account and per number can be told
    /// apart. The steps build on each other and cannot be reordered.
    /// </summary>
    [Fact]
    public async Task A_new_code_waits_a_minute_and_at_most_five_go_out_a_day_per_account_and_per_number()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var player = await bed.PlayerAsync();
        var other = await bed.PlayerAsync();
        var phone = bed.FreshPhone();

        Assert.Equal(HttpStatusCode.OK, await Send(bed, player, phone));
        var (status, body) = await bed.PostAsync(player, "api/phone/send", new JsonObject { ["phone"] = phone });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal(60_000, body!["retryAfterMs"]!.GetValue<long>());
        // Another account with the same number is held back by the number's wait; the same account
        // with another number is held back by the account's wait.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(bed, other, phone));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(bed, player, bed.FreshPhone()));
        bed.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(bed, player, phone));
        // Starts at 1 because the first send already counts, so the loop brings the total to
        // exactly MaxCodesPerDay. The refused sends above must not have used up any of it.
        for (var sent = 1; sent < PhoneVerification.MaxCodesPerDay; sent++)
        {
            bed.Advance(TimeSpan.FromSeconds(61));
            Assert.Equal(HttpStatusCode.OK, await Send(bed, player, phone));
        }
        // The minute has passed again, so these refusals come from the daily limit, on the account
        // and on the number. The other account still gets through with a fresh number.
        bed.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(bed, player, phone));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(bed, other, phone));
        Assert.Equal(HttpStatusCode.OK, await Send(bed, other, bed.FreshPhone()));
        bed.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, await Send(bed, player, phone));
    }

    public static TheoryData<string, bool> Tries => new()
    {
        { "the right code", true },
        { "four wrong codes, then the right one", true },
        { "five wrong codes void the code", false },
        { "a code past five minutes", false },
        { "a code of an earlier send", false },
        { "a number confirmed on another account", false },
        { "no code asked for", false },
    };

    /// <summary>
    /// The attempt text selects the steps below, so row names and comparisons must stay identical.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tries))]
    public async Task A_code_confirms_the_number_only_within_its_rules(string attempt, bool confirmed)
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var player = await bed.PlayerAsync();
        var phone = bed.FreshPhone();
        if (attempt == "a number confirmed on another account")
            await bed.VerifyPhoneAsync(await bed.PlayerAsync(), phone);
        // Lets the per-number wait run out, which matters when another account has just confirmed
        // this phone. The send that follows still answers OK in that case; only the verification
        // fails.
        bed.Advance(TimeSpan.FromSeconds(61));
        if (attempt != "no code asked for")
            Assert.Equal(HttpStatusCode.OK, await Send(bed, player, phone));
        var code = attempt == "no code asked for" ? "12345" : bed.LastCode(phone);
        // Adding one modulo 100,000 gives a code that is sure to differ and still fits five
        // digits: 99999 becomes 0, which "D5" writes as 00000.
        var wrong = (int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1) % 100_000;
        for (var i = 0; i < attempt switch { "four wrong codes, then the right one" => 4, "five wrong codes void the code" => 5, _ => 0 }; i++)
            await Verify(bed, player, wrong.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), expected: false);
        if (attempt == "a code past five minutes")
            bed.Advance(PhoneVerification.CodeLifetime + TimeSpan.FromSeconds(1));
        // The code was read before this second send, so the variable still holds the earlier one,
        // which the new send must have made useless.
        if (attempt == "a code of an earlier send")
        {
            bed.Advance(TimeSpan.FromSeconds(61));
            Assert.Equal(HttpStatusCode.OK, await Send(bed, player, phone));
        }

        await Verify(bed, player, code, confirmed);

        Assert.Equal(confirmed ? phone : "", (string?)(await bed.Server.AccountAsync(player.Token))["phone"]);
    }

    /// <summary>
    /// The same message goes out twice on one socket: first it comes back on the error queue, then
    /// it reaches the general topic. Confirming the phone therefore takes effect without
    /// reconnecting.
    /// </summary>
    [Fact]
    public async Task Only_a_confirmed_phone_lets_a_player_write_in_the_public_chat()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var player = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(player, ChatRelay.GeneralTopic);
        await socket.SendAsync("/app/chats/general/send", """{"text":"hello"}""");
        Assert.Equal("/user/queue/error", (await SocialBed.NextMessageAsync(socket)).Destination);

        await bed.VerifyPhoneAsync(player, bed.FreshPhone());
        await socket.SendAsync("/app/chats/general/send", """{"text":"hello"}""");
        Assert.Equal(ChatRelay.GeneralTopic, (await SocialBed.NextMessageAsync(socket)).Destination);
    }

    private static async Task<HttpStatusCode> Send(SocialBed bed, Player player, string phone) =>
        (await bed.PostAsync(player, "api/phone/send", new JsonObject { ["phone"] = phone })).Status;

    /// <summary>
    /// A wrong code is not an HTTP error: the status is 200 either way and "success" holds the
    /// outcome. Comparing the whole JSON text also rules out extra members.
    /// </summary>
    private static async Task Verify(SocialBed bed, Player player, string code, bool expected)
    {
        var (status, body) = await bed.PostAsync(player, "api/phone/verify", new JsonObject { ["token"] = code });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"success":EXPECTED}""".Replace("EXPECTED", expected ? "true" : "false", StringComparison.Ordinal), body!.ToJsonString());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite.
/// </summary>
public sealed class PhoneVerificationTestsOnSqlite() : PhoneVerificationTests(StorageEngine.Sqlite);

/// <summary>
/// Runs the inherited tests on Postgres.
/// </summary>
public sealed class PhoneVerificationTestsOnPostgres() : PhoneVerificationTests(StorageEngine.Postgres);
