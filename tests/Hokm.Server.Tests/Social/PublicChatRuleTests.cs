/*
 * Drives the public chat of a real server over HTTP and STOMP and checks what it refuses,
 * publishes, mutes and stores. The tests sit in an abstract class that takes the storage engine,
 * and the sealed classes at the end run them again on SQLite and on Postgres. A test starts its
 * own SocialBed, so no players, messages or mutes carry over. Where time matters the clock is set
 * by hand and moves by Advance. Answers are read as the next MESSAGE frame on the socket, so a
 * frame left unread would be taken for the answer to a later step.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Chat;
using Hokm.Server.Composition;
using Hokm.Server.Identity;
using Hokm.Server.Moderation;
using Hokm.Server.Storage;

namespace Hokm.Server.Tests.Social;

/// <summary>The public chat's rules as the server enforces them: gates, the writing pause, reports, mutes and the staff tools.</summary>
public abstract class PublicChatRuleTests(StorageEngine engine)
{
    private const string StaffToken = "staff-token-for-the-rule-tests";

    /// <summary>
    /// The first value picks the arrangement in the test below, the second is the exact error
    /// expected. The 4.5 s comes from a clock that has not moved since the first message: a pause
    /// of 5 s less half a second of tolerance.
    /// </summary>
    public static TheoryData<string, string> Gates => new()
    {
        { "chat switched off", "the public chat is switched off" },
        { "phone not confirmed", "confirm your phone number to write in the public chat" },
        { "no chat time", "you have no chat time left" },
        { "muted", "you are muted in the public chat" },
        { "too long", "a public message is a text of 1 to 100 characters or an emoji index" },
        { "within the pause", "wait 4.5 s before writing again" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public async Task Each_gate_refuses_a_public_message_on_the_error_queue_and_nothing_is_published_or_stored(string gate, string error)
    {
        // The staff identity is needed by the "muted" case, which mutes through the staff API.
        await using var bed = await SocialBed.StartAsync(manualClock: true, identity: Staff(),
            config: gate == "chat switched off" ? c => c["chat"]!["enabled"] = false : null, engine: engine);
        // Only the phone case gets an unconfirmed guest; the others are verified, so that the
        // phone gate does not answer in place of the gate under test.
        var player = gate == "phone not confirmed" ? await bed.PlayerAsync() : await bed.VerifiedPlayerAsync();
        var socket = await bed.ConnectAsync(player, ChatRelay.GeneralTopic);
        var text = "hello";
        // The two gates without a case here, the switched-off chat and the unconfirmed phone, were
        // already arranged by the config and the player above.
        switch (gate)
        {
            case "no chat time":
                // After two days of the bed's clock the player has no chat time left.
                bed.Advance(TimeSpan.FromDays(2));
                break;
            case "muted":
                // The clock stands still after this, so the two-hour mute is still in force when
                // the message is sent.
                Assert.Equal(HttpStatusCode.OK, (await StaffPostAsync(bed, "api/staff/users/" + player.UserId + "/mute", new JsonObject { ["hours"] = 2 })).Status);
                break;
            case "too long":
                // One character over the limit is the shortest text this gate has to refuse.
                text = new string('x', ChatRelay.MaxPublicTextLength + 1);
                break;
            case "within the pause":
                await socket.SendAsync("/app/chats/general/send", """{"text":"first"}""");
                // Takes the accepted message off the socket; otherwise the read below would return
                // it instead of the answer to the second one.
                await SocialBed.NextMessageAsync(socket);
                break;
        }

        await socket.SendAsync("/app/chats/general/send", new JsonObject { ["text"] = text }.ToJsonString());
        // The socket listens to the chat topic and the error queue alike, so a message wrongly let
        // through would arrive here with the topic as its destination and fail the comparison.
        var (destination, body) = await SocialBed.NextMessageAsync(socket);

        Assert.Equal(("/user/queue/error", error), (destination, (string?)body["error"]));
        var (_, history) = await bed.PostAsync(player, "api/chats/general/fetch");
        // In the pause case the accepted "first" is rightly in the history, which is why the
        // search is for the refused text and not for an empty list.
        Assert.DoesNotContain(history!["messages"]!.AsArray(), m => (string?)m!["text"] == text);
    }

    /// <summary>Seconds after the previous message, the text (or "emoji"), and whether it goes through.</summary>
    public static TheoryData<string, string> Pauses => new()
    {
        { "five equal texts pause 5 s, the sixth 60 s", "0 hi +; 5 hi +; 5 hi +; 5 hi +; 5 hi +; 5 hi +; 5 hi -; 54 hi -; 1 hi +" },
        { "a different text goes back to 5 s", "0 hi +; 5 hi +; 5 hi +; 5 hi +; 5 hi +; 5 hi +; 60 other +; 5 more +" },
        { "half a second of tolerance", "0 a +; 4.4 b -; 0.2 c +" },
        { "an emoji after four emoji pauses 60 s", "0 emoji +; 5 emoji +; 5 emoji +; 5 emoji +; 5 emoji +; 5 emoji -; 55 emoji +" },
        { "a text between emoji starts the count again", "0 emoji +; 5 emoji +; 5 emoji +; 5 hi +; 5 emoji +; 5 emoji +; 5 emoji +" },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public async Task The_writing_pause_counts_repeats_the_way_the_client_does(string rule, string script)
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var player = await bed.VerifiedPlayerAsync();
        var socket = await bed.ConnectAsync(player, ChatRelay.GeneralTopic);
        // A step reads "seconds word sign". In the first script six "hi" pass, the next is refused
        // after 5 s and again at 5 + 54 = 59 s, then passes at 60 s: a refused try does not
        // restart the wait. In the tolerance script 4.4 s is too early, and 4.4 + 0.2 = 4.6 s is
        // enough.
        foreach (var step in script.Split("; "))
        {
            var words = step.Split(' ');
            // The invariant culture keeps "4.4" a decimal number on a machine whose own separator
            // is a comma.
            bed.Advance(TimeSpan.FromSeconds(double.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture)));
            await socket.SendAsync("/app/chats/general/send", words[1] == "emoji" ? """{"emoji":3}""" : new JsonObject { ["text"] = words[1] }.ToJsonString());
            var (destination, _) = await SocialBed.NextMessageAsync(socket);
            // An accepted message comes back on the chat topic; any other destination counts as a
            // refusal.
            Assert.True((destination == ChatRelay.GeneralTopic) == (words[2] == "+"), rule + ": \"" + step + "\" went to " + destination);
        }
    }

    [Fact]
    public async Task Three_distinct_reporters_mute_a_player_for_a_day_then_twice_as_long_and_a_muted_player_may_ask_once()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, identity: Staff(), engine: engine);
        var offender = await bed.VerifiedPlayerAsync();
        var reporters = new[] { await bed.PlayerAsync(), await bed.PlayerAsync(), await bed.PlayerAsync() };
        var socket = await bed.ConnectAsync(offender, ChatRelay.GeneralTopic);
        var message = await ChatHistoryTests.PostPublicAsync(bed, socket, "rude words");

        // Asking to be unmuted is a conflict while there is no mute to lift.
        Assert.Equal(HttpStatusCode.Conflict, (await bed.PostAsync(offender, "api/chats/unmute/request")).Status);
        // Four reports from two people are accepted but do not mute, since distinct reporters
        // count. They also name the wrong player and quote the wrong words, which the checks below
        // show to be overruled by the message id.
        foreach (var reporter in reporters[..2])
            for (var again = 0; again < 2; again++)
                Assert.Equal(HttpStatusCode.OK, (await Report(bed, reporter, message, "kind words", reporters[2].UserId)).Status);
        Assert.False((await History(bed, offender))["restricted"]!.GetValue<bool>());
        // A player cannot report a message of their own.
        Assert.Equal(HttpStatusCode.BadRequest, (await Report(bed, offender, message, "x", offender.UserId)).Status);
        // An unknown message id is refused even though the body names a real player.
        Assert.Equal(HttpStatusCode.NotFound, (await Report(bed, reporters[2], "0123456789abcdef01234567", "x", offender.UserId)).Status);

        // The third distinct reporter tips the count. This report names the first reporter, yet
        // the mute falls on the message's author, and the named player is checked to be
        // unrestricted.
        Assert.Equal(HttpStatusCode.OK, (await Report(bed, reporters[2], message, "x", reporters[0].UserId)).Status);
        var history = await History(bed, offender);
        Assert.True(history["restricted"]!.GetValue<bool>());
        // The exact match down to the millisecond works because the clock has not been advanced
        // since the mute.
        Assert.Equal(bed.Clock!.Now.AddDays(1).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture), (string?)history["restrictedUntil"]);
        Assert.False((await History(bed, reporters[0]))["restricted"]!.GetValue<bool>());
        await socket.SendAsync("/app/chats/general/send", """{"text":"let me speak"}""");
        Assert.Equal("you are muted in the public chat", (string?)(await SocialBed.NextMessageAsync(socket)).Body["error"]);
        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(offender, "api/chats/unmute/request")).Status);
        // A second request during the same mute is refused, and the staff list below still holds a
        // single entry.
        Assert.Equal(HttpStatusCode.Conflict, (await bed.PostAsync(offender, "api/chats/unmute/request")).Status);
        var (_, requests) = await bed.Server.SendAsync(HttpMethod.Get, "api/staff/unmute-requests", StaffToken);
        Assert.Equal(offender.UserId, (string?)requests!.AsArray().Single()!["userId"]);

        // One second past the day, the mute ends by itself, without staff.
        bed.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
        Assert.False((await History(bed, offender))["restricted"]!.GetValue<bool>());
        // Without a message id the report goes by the named player. The same three people count
        // afresh after the first mute, and the second one lasts two days.
        foreach (var reporter in reporters)
            Assert.Equal(HttpStatusCode.OK, (await Report(bed, reporter, null, null, offender.UserId)).Status);
        Assert.Equal(bed.Clock.Now.AddDays(2).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            (string?)(await History(bed, offender))["restrictedUntil"]);
        var (_, reports) = await bed.Server.SendAsync(HttpMethod.Get, "api/staff/reports", StaffToken);
        // Eight reports were answered OK, but the two repeats add no entry: three reporters in
        // each of two rounds leave six.
        Assert.Equal(2 * ReportStore.ReportersToMute, reports!.AsArray().Count);
        // The stored text is the message's own, not the "kind words" the reporters claimed.
        Assert.Contains(reports.AsArray(), r => (string?)r!["messageText"] == "rude words");
    }

    public static TheoryData<string, int> StaffDoors => new()
    {
        { "not configured", 401 },
        { "no token", 401 },
        { "wrong token", 401 },
        { "a player's token", 401 },
        { "the staff token", 200 },
    };

    [Theory]
    [MemberData(nameof(StaffDoors))]
    public async Task The_staff_tools_open_only_with_their_own_token_and_a_notice_reaches_the_public_chat(string door, int status)
    {
        await using var bed = await SocialBed.StartAsync(identity: door == "not configured" ? null : Staff(), engine: engine);
        var player = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(player, ChatRelay.GeneralTopic);
        // A player's token is valid for the player API, and must still be turned away here.
        var token = door switch
        {
            "wrong token" => "guess",
            "a player's token" => player.Token,
            "the staff token" => StaffToken,
            _ => null,
        };

        var (answer, body) = await bed.Server.SendAsync(HttpMethod.Post, "api/staff/notice", token, """{"text":"<b>Maintenance</b> at 10"}""");

        Assert.Equal(status, (int)answer);
        // A refusal carries an error, a published notice its id.
        Assert.NotNull(body!["error"] ?? body["id"]);
        // A refused notice is not published, so waiting for a frame would be in vain.
        if (status != 200)
            return;
        var notice = (await SocialBed.NextMessageAsync(socket)).Body["message"]!;
        // The markup arrives as it was written, neither stripped nor escaped.
        Assert.Equal(("<b>Maintenance</b> at 10", true, "general"), ((string?)notice["text"], notice["admin"]!.GetValue<bool>(), (string?)notice["scope"]));
        var (_, history) = await bed.PostAsync(player, "api/chats/general/fetch");
        // The bed is new and nobody else has written, so the notice is the first entry of the
        // history.
        Assert.True(history!["messages"]![0]!["admin"]!.GetValue<bool>());
    }

    /// <summary>
    /// The server is configured with the hash alone, while the tests send the token itself.
    /// </summary>
    private static IdentitySettings Staff() => new() { StaffTokenSha256 = ChatHistoryTests.Sha256(StaffToken) };

    private static Task<(HttpStatusCode Status, JsonNode? Body)> StaffPostAsync(SocialBed bed, string path, JsonObject body) =>
        bed.Server.SendAsync(HttpMethod.Post, path, StaffToken, body.ToJsonString());

    /// <summary>
    /// With no message id the text is left out too, whatever was passed; the reported user is named
    /// in both forms.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonNode? Body)> Report(SocialBed bed, Player reporter, string? messageId, string? text, string userId)
    {
        var body = new JsonObject();
        if (messageId is not null)
        {
            body["messageId"] = messageId;
            body["messageText"] = text;
        }
        body["reportedUserId"] = userId;
        return bed.PostAsync(reporter, "api/chats/report", body);
    }

    /// <summary>
    /// The restriction fields in the answer describe the player who asks, so a mute has to be read
    /// with the muted player's own token.
    /// </summary>
    private static async Task<JsonNode> History(SocialBed bed, Player player) => (await bed.PostAsync(player, "api/chats/general/fetch")).Body!;
}

public sealed class PublicChatRuleTestsOnSqlite() : PublicChatRuleTests(StorageEngine.Sqlite);

public sealed class PublicChatRuleTestsOnPostgres() : PublicChatRuleTests(StorageEngine.Postgres);
