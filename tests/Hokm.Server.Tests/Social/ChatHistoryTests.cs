/*
 * Drives a running server over HTTP and STOMP and checks that chat messages delivered live are
 * also found in the stored histories, in order and unchanged, and that blocks, deletions and read
 * marks take effect. Each test starts its own SocialBed on the engine given to the constructor,
 * and the two sealed classes at the end run the inherited tests on SQLite and PostgreSQL. The
 * posting helpers send a message and then wait for its copy on the sender's socket, so a later
 * fetch never races the write. PostPublicAsync also moves the bed's clock, and the tests calling
 * it here start the bed with a manual one.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Chat;
using Hokm.Server.Composition;
using Hokm.Server.Identity;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Testing;

namespace Hokm.Server.Tests.Social;

/// <summary>Chat messages stored before they are published, read back as histories, marks and contacts, on the real server.</summary>
public abstract class ChatHistoryTests(StorageEngine engine)
{
    [Fact]
    public async Task Every_live_public_message_is_in_the_history_once_oldest_first_with_its_medals()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var writer = await bed.VerifiedPlayerAsync();
        var reader = await bed.PlayerAsync();
        var writing = await bed.ConnectAsync(writer, ChatRelay.GeneralTopic);
        // Posted before the reader connects, so the history must hold a message this reader never
        // received live.
        await PostPublicAsync(bed, writing, "before the reader came");
        var reading = await bed.ConnectAsync(reader, ChatRelay.GeneralTopic);

        var live = new List<JsonObject>();
        for (var i = 1; i <= 3; i++)
        {
            await PostPublicAsync(bed, writing, "live " + i);
            // The helper has already taken the writer's copy; this takes the reader's, to be
            // compared with the history later.
            live.Add((await SocialBed.NextMessageAsync(reading)).Body["message"]!.AsObject());
        }
        var (_, history) = await bed.PostAsync(reader, "api/chats/general/fetch");

        var ids = history!["messages"]!.AsArray().Select(m => (string)m!["id"]!).ToList();
        Assert.Equal(["before the reader came", "live 1", "live 2", "live 3"], history["messages"]!.AsArray().Select(m => (string)m!["text"]!));
        // Distinct keeps the order and drops repeats, so equality means that no id occurs twice.
        Assert.Equal(ids.Distinct(), ids);
        // The first id belongs to the message sent before the reader came, so it is skipped in the
        // comparison with the live ones.
        Assert.Equal(live.Select(m => (string)m["id"]!), ids[1..]);
        Assert.False(history["restricted"]!.GetValue<bool>());
        Assert.Null(history["restrictedUntil"]);
        var first = live[0];
        // Members are compared as an ordered list, so an added, missing or moved member fails
        // here.
        Assert.Equal(["id", "text", "user", "admin", "scope"], first.Select(m => m.Key));
        Assert.Equal(["id", "name", "avatar", "league", "medal"], first["user"]!.AsObject().Select(m => m.Key));
        Assert.Equal(0, first["user"]!["medal"]!["items"]!["1"]!.GetValue<int>());
        // Index 1 is "live 1". The live and the stored form must be the same JSON text, so a
        // client can handle both alike.
        Assert.Equal(first.ToJsonString(), history["messages"]![1]!.ToJsonString());
    }

    [Fact]
    public async Task Histories_hold_the_latest_fifty_messages_and_deleted_ones_leave_the_public_one()
    {
        const string staffToken = "staff-secret-for-tests";
        // The settings take only the hash of the staff token, while the requests below send the
        // token itself. The chat limit is raised to a burst of 1000 because this test sends more
        // than fifty messages without a pause.
        await using var bed = await SocialBed.StartAsync(manualClock: true, identity: new IdentitySettings { StaffTokenSha256 = Sha256(staffToken) },
            limits: RunningServer.TestLimits with { Chat = new RateLimit(1000, TimeSpan.FromMilliseconds(1)) }, engine: engine);
        var a = await bed.VerifiedPlayerAsync();
        var b = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(a, ChatRelay.GeneralTopic, SocialBed.PairTopic(a, b));
        for (var i = 1; i <= ChatStore.HistoryLimit + 5; i++)
        {
            await socket.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = b.UserId, ["text"] = "d" + i }.ToJsonString());
            // Waiting for each copy fixes the order of the messages and leaves no unread frame for
            // the later waits on this socket.
            await SocialBed.NextMessageAsync(socket);
        }
        var kept = await PostPublicAsync(bed, socket, "keep me");
        var doomed = await PostPublicAsync(bed, socket, "delete me");

        var (_, direct) = await bed.PostAsync(b, "api/chats/direct/fetch", new JsonObject { ["userId"] = a.UserId });
        var texts = direct!["messages"]!.AsArray().Select(m => (string)m!["text"]!).ToList();
        Assert.Equal(ChatStore.HistoryLimit, texts.Count);
        // With a limit of 50, 55 messages are sent; the oldest five, d1 to d5, fall out, which
        // leaves d6 first and d55 last.
        Assert.Equal(("d6", "d55"), (texts[0], texts[^1]));
        Assert.All(direct["messages"]!.AsArray(), m => Assert.Equal("direct", (string)m!["scope"]!));

        var (status, _) = await bed.Server.SendAsync(HttpMethod.Post, "api/staff/messages/" + doomed + "/delete", staffToken, "{}");
        Assert.Equal(HttpStatusCode.OK, status);
        var deletion = (await SocialBed.NextMessageAsync(socket)).Body;
        // The whole body is compared, so the notice cannot carry the deleted text. The id is known
        // only at run time and is put in place of DOOMED.
        Assert.Equal("""{"event":"Message","message":{"id":"DOOMED","deleted":true,"scope":"general"}}""".Replace("DOOMED", doomed, StringComparison.Ordinal), deletion.ToJsonString());
        var (_, general) = await bed.PostAsync(b, "api/chats/general/fetch");
        // Comparing the full list also shows that none of the direct messages leaks into the
        // public history.
        Assert.Equal([kept], general!["messages"]!.AsArray().Select(m => (string)m!["id"]!));
        // Deleting the same message a second time is answered as not found, not as another
        // success.
        Assert.Equal(HttpStatusCode.NotFound, (await bed.Server.SendAsync(HttpMethod.Post, "api/staff/messages/" + doomed + "/delete", staffToken, "{}")).Status);
    }

    [Fact]
    public async Task A_private_message_marks_the_receiver_unread_until_the_conversation_is_read_and_makes_a_contact()
    {
        await using var bed = await SocialBed.StartAsync(engine: engine);
        var a = await bed.PlayerAsync();
        var b = await bed.PlayerAsync();
        var c = await bed.PlayerAsync();
        // One socket listens to both of b's conversations, because SendDirectAsync waits for each
        // message to come back on its pair's topic.
        var socket = await bed.ConnectAsync(b, SocialBed.PairTopic(a, b), SocialBed.PairTopic(b, c));
        Assert.False((await bed.Server.AccountAsync(a.Token))["chatNotifs"]!.GetValue<bool>());

        await SendDirectAsync(socket, a, "first to a");
        await SendDirectAsync(socket, c, "then to c");

        Assert.True((await bed.Server.AccountAsync(a.Token))["chatNotifs"]!.GetValue<bool>());
        // Writing must not mark the sender's own account as unread.
        Assert.False((await bed.Server.AccountAsync(b.Token))["chatNotifs"]!.GetValue<bool>());
        var contacts = await bed.ListAsync(b, "api/chats/direct/contacts");
        // The latest conversation comes first: b wrote to a and then to c, so c leads.
        Assert.Equal([c.UserId, a.UserId], contacts.Select(x => (string)x!["userId"]!));
        Assert.Equal(["userId", "avatar", "name"], contacts[0]!.AsObject().Select(m => m.Key));
        // The contact exists on both sides, although a has not written anything yet.
        Assert.Equal(b.UserId, (string)(await bed.ListAsync(a, "api/chats/direct/contacts")).Single()!["userId"]!);

        var (status, history) = await bed.PostAsync(a, "api/chats/direct/fetch", new JsonObject { ["userId"] = b.UserId });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("first to a", (string)history!["messages"]![0]!["text"]!);
        // The fetch itself cleared the mark; no separate call is made. The next message must set
        // it again.
        Assert.False((await bed.Server.AccountAsync(a.Token))["chatNotifs"]!.GetValue<bool>());
        await SendDirectAsync(socket, a, "again");
        Assert.True((await bed.Server.AccountAsync(a.Token))["chatNotifs"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_block_stops_private_messages_both_ways_and_hides_the_conversation()
    {
        await using var bed = await SocialBed.StartAsync(engine: engine);
        var a = await bed.PlayerAsync();
        var b = await bed.PlayerAsync();
        // The pair starts as friends with one delivered message, so the refusals below come from
        // the block and not from a missing tie.
        await bed.BefriendAsync(a, b);
        var socketA = await bed.ConnectAsync(a, SocialBed.PairTopic(a, b));
        var socketB = await bed.ConnectAsync(b, SocialBed.PairTopic(a, b));
        await SendDirectAsync(socketA, b, "before the block");
        // Both copies of the first message are now consumed, so the next frame on either socket
        // can only belong to the attempts after the block.
        Assert.Equal("before the block", (string)(await SocialBed.NextMessageAsync(socketB)).Body["message"]!["text"]!);

        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(b, "api/friendships/requests/" + a.UserId + "/block")).Status);
        // The blocked player and the one who blocked get the same refusal, and its wording does
        // not mention a block.
        foreach (var (socket, other) in new[] { (socketA, b), (socketB, a) })
        {
            await socket.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = other.UserId, ["text"] = "after" }.ToJsonString());
            var (destination, body) = await SocialBed.NextMessageAsync(socket);
            Assert.Equal(("/user/queue/error", "no such player to write to"), (destination, (string?)body["error"]));
        }

        // The answers differ by side: b, who blocked, is told it is forbidden, while a gets the
        // same status as for a player who does not exist.
        Assert.Equal(HttpStatusCode.Forbidden, (await bed.PostAsync(b, "api/chats/direct/fetch", new JsonObject { ["userId"] = a.UserId })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await bed.PostAsync(a, "api/chats/direct/fetch", new JsonObject { ["userId"] = b.UserId })).Status);
        Assert.Empty(await bed.ListAsync(a, "api/chats/direct/contacts"));
        Assert.Empty(await bed.ListAsync(b, "api/chats/direct/contacts"));
    }

    [Fact]
    public async Task Nobody_reads_or_listens_to_another_pairs_conversation()
    {
        await using var bed = await SocialBed.StartAsync(engine: engine);
        var a = await bed.PlayerAsync();
        var b = await bed.PlayerAsync();
        var outsider = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(a, SocialBed.PairTopic(a, b));
        await SendDirectAsync(socket, b, "secret");
        var spy = await bed.ConnectAsync(outsider);

        Assert.False(await spy.SubscribeAsync(SocialBed.PairTopic(a, b)));
        // A fetch names only the other player, so the outsider asks for their own conversation
        // with a. It must be empty and not show what a wrote to b.
        var (_, withA) = await bed.PostAsync(outsider, "api/chats/direct/fetch", new JsonObject { ["userId"] = a.UserId });
        Assert.Empty(withA!["messages"]!.AsArray());
        // The id has a plausible form but belongs to no player, which gives not found; leaving out
        // userId altogether is a bad request.
        Assert.Equal(HttpStatusCode.NotFound, (await bed.PostAsync(outsider, "api/chats/direct/fetch", new JsonObject { ["userId"] = "0123456789abcdef01234567" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await bed.PostAsync(outsider, "api/chats/direct/fetch", new JsonObject())).Status);
    }

    [Fact]
    public async Task Names_and_texts_with_markup_or_sql_are_stored_and_returned_verbatim()
    {
        const string name = "<i>A</i>' OR 1=1; --";
        // The text also holds quotes and an entity that is already escaped, so both a lost and a
        // doubled escaping would change it.
        const string text = "<script>alert(1)</script> ' OR 1=1; DELETE FROM chat_messages; -- \"&amp;\"";
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var a = await bed.VerifiedPlayerAsync();
        var b = await bed.PlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(a, "api/account", new JsonObject { ["name"] = name })).Status);
        var socket = await bed.ConnectAsync(a, ChatRelay.GeneralTopic, SocialBed.PairTopic(a, b));

        var publicId = await PostPublicAsync(bed, socket, text);
        await SendDirectAsync(socket, b, text);
        // The friendship gives the name another way out: it is read back from the public message,
        // the friend list and the contact list.
        await bed.BefriendAsync(b, a);

        var (_, general) = await bed.PostAsync(b, "api/chats/general/fetch");
        var (_, direct) = await bed.PostAsync(b, "api/chats/direct/fetch", new JsonObject { ["userId"] = a.UserId });
        var message = general!["messages"]!.AsArray().Single(m => (string)m!["id"]! == publicId)!;
        Assert.Equal((text, name), ((string)message["text"]!, (string)message["user"]!["name"]!));
        Assert.Equal(text, (string)direct!["messages"]![0]!["text"]!);
        Assert.Equal(name, (string)(await bed.ListAsync(b, "api/friendships/me/friends")).Single()!["name"]!);
        Assert.Equal(name, (string)(await bed.ListAsync(b, "api/chats/direct/contacts")).Single()!["name"]!);
    }

    /// <summary>Posts a public text, waits for it to come back on the topic, and steps the clock past the writing pause.</summary>
    internal static async Task<string> PostPublicAsync(SocialBed bed, StompTestClient socket, string text)
    {
        await socket.SendAsync("/app/chats/general/send", new JsonObject { ["text"] = text }.ToJsonString());
        // The next frame is taken as the copy of this text, so the socket must be subscribed to
        // the general topic and have no unread messages when the helper is called.
        var (destination, body) = await SocialBed.NextMessageAsync(socket);
        Assert.Equal(ChatRelay.GeneralTopic, destination);
        // This needs a bed with a manual clock. Without the step, a second public post by the same
        // writer would fall within the pause.
        bed.Advance(TimeSpan.FromSeconds(61));
        return (string)body["message"]!["id"]!;
    }

    /// <summary>
    /// The socket must already listen to the pair's topic. A refusal arrives on the error queue
    /// instead, so the destination check fails at once and does not let a test go on without its
    /// message.
    /// </summary>
    private static async Task SendDirectAsync(StompTestClient socket, Player to, string text)
    {
        await socket.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = to.UserId, ["text"] = text }.ToJsonString());
        var (destination, body) = await SocialBed.NextMessageAsync(socket);
        Assert.StartsWith("/topic/chats/", destination, StringComparison.Ordinal);
        Assert.Equal(text, (string)body["message"]!["text"]!);
    }

    /// <summary>
    /// Gives lowercase hex of the hash over the UTF-8 bytes, the form in which the staff token is
    /// handed to the settings.
    /// </summary>
    internal static string Sha256(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}

/// <summary>
/// The base class is abstract, so its tests run only through subclasses such as this one, which
/// picks the engine.
/// </summary>
public sealed class ChatHistoryTestsOnSqlite() : ChatHistoryTests(StorageEngine.Sqlite);

public sealed class ChatHistoryTestsOnPostgres() : ChatHistoryTests(StorageEngine.Postgres);
