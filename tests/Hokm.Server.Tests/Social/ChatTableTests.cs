/*
 * Plays room creators, joiners and invited friends over STOMP against a running server and checks
 * what gets through and which text a refusal carries. In the table-driven tests a phrase selects
 * the setup by plain string comparison, so a phrase changed in the data must be changed in the
 * test body as well. Where a row has a refusal column, an empty one means that the action must
 * succeed. Tests about expiry move the bed's manual clock instead of waiting. The helpers at the
 * end create and announce rooms, read errors and wait for a match to go live.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Chat;
using Hokm.Server.Composition;
using Hokm.Server.Game;
using Hokm.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Social;

/// <summary>Chat tables announced in the public chat and friendly rooms, with their join and invite rules, on the real server.</summary>
public sealed class ChatTableTests
{
    [Fact]
    public async Task An_announcement_carries_the_rooms_own_table_once_and_never_for_a_friendly_room()
    {
        await using var bed = await SocialBed.StartAsync();
        var creator = await bed.PlayerAsync();
        var watcher = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(creator, Destinations.UserRooms);
        var watching = await bed.ConnectAsync(watcher, ChatRelay.GeneralTopic);
        var room = await CreateRoomAsync(socket, "3");

        // The request claims table type 1 although the room was created as type 3; the
        // announcement must show the room's own type.
        await Announce(socket, room, "1");
        var invite = (await SocialBed.NextMessageAsync(watching)).Body;
        Assert.Equal(("Invite", room, "3", 30), ((string?)invite["event"], (string?)invite["roomId"], (string?)invite["tableType"], invite["timeout"]!.GetValue<int>()));
        // The creator is shown without a user id in the announcement.
        Assert.Equal(["avatar", "name", "score", "league"], invite["user"]!.AsObject().Select(m => m.Key));

        // A different table type does not make it a new announcement: the room counts as announced
        // already.
        await Announce(socket, room, "3");
        Assert.Equal("this room is announced already", await ErrorAsync(socket));
        var friendly = await CreateRoomAsync(socket, "friendly");
        await Announce(socket, friendly, "1");
        Assert.Equal("a friendly room is not announced", await ErrorAsync(socket));
    }

    /// <summary>
    /// Each phrase must match a case label in the test below. An unmatched one would trigger
    /// nothing, and the test would wait for a removal that does not come.
    /// </summary>
    public static TheoryData<string> Endings => new() { "someone joins", "the creator cancels", "it runs out", "the creator starts alone" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task An_announcement_is_withdrawn_once_whatever_ends_it(string ending)
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true);
        var creator = await bed.PlayerAsync();
        var joiner = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(creator, Destinations.UserRooms);
        // The joiner watches the public chat on the socket it also joins with, so it sees the
        // removal it causes itself.
        var watching = await bed.ConnectAsync(joiner, ChatRelay.GeneralTopic);
        var room = await CreateRoomAsync(socket, "free");
        await Announce(socket, room, "6");
        Assert.Equal("Invite", (string?)(await SocialBed.NextMessageAsync(watching)).Body["event"]);

        switch (ending)
        {
            case "someone joins":
                await watching.SendAsync("/app/rooms/" + room + "/join", "{}");
                break;
            case "the creator cancels":
                await socket.SendAsync("/app/rooms/" + room + "/cancel", "{}");
                break;
            case "it runs out":
                // The time limit alone is not the end: the grace is added on top before the
                // announcement counts as run out.
                bed.Advance(TimeSpan.FromSeconds(GameHub.AnnouncementSeconds) + GameHub.ExpiryGrace);
                break;
            case "the creator starts alone":
                await socket.SendAsync("/app/rooms/" + room + "/start", "{}");
                break;
        }

        var removal = (await SocialBed.NextMessageAsync(watching)).Body;
        Assert.Equal("""{"event":"RemoveInvite","roomId":"ROOM"}""".Replace("ROOM", room, StringComparison.Ordinal), removal.ToJsonString());
        // Both ways of ending the announcement are tried again. The watcher's next frame must be
        // the refusal of its join, so a second removal arriving before it would fail the test.
        await socket.SendAsync("/app/rooms/" + room + "/cancel", "{}");
        await watching.SendAsync("/app/rooms/" + room + "/join", "{}");
        Assert.Equal("/user/queue/error", (await SocialBed.NextMessageAsync(watching)).Destination);
    }

    /// <summary>
    /// A bar separates refusals that are equally acceptable: a room that ran out may be reported as
    /// expired or as no longer open. A block gives the same text as a table never announced, so the
    /// joiner cannot tell the two apart.
    /// </summary>
    public static TheoryData<string, string> Joins => new()
    {
        { "an announced table", "" },
        { "a table never announced", "no open room" },
        { "one's own table", "already in this room" },
        { "a table someone else joined first", "the room is full" },
        { "a table whose announcement ran out", "the invitation has run out|no open room" },
        { "the table of a player across a block", "no open room" },
        { "a friendly room one is not invited to", "no open room" },
        { "a table while seated in a live match", "you are playing a match" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public async Task Joining_follows_the_rooms_rules(string join, string refusal)
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true);
        var creator = await bed.PlayerAsync();
        var joiner = await bed.PlayerAsync();
        var socket = await bed.ConnectAsync(creator, Destinations.UserRooms);
        var joining = await bed.ConnectAsync(joiner, Destinations.UserRooms);
        var room = await CreateRoomAsync(socket, join == "a friendly room one is not invited to" ? "friendly" : "free");
        // The other cases need a table that was open at first, so that the refusal comes from what
        // happens afterwards.
        if (join != "a table never announced" && join != "a friendly room one is not invited to")
            await AnnounceAsync(socket, room);
        // The joiner listens to the room before anyone joins; this is where the Joined event is
        // expected.
        Assert.True(await joining.SubscribeAsync(Destinations.RoomTopic(room)));
        var actor = joining;
        // Phrases without a label here need no further setup: the plain announced table, the one
        // never announced and the friendly room.
        switch (join)
        {
            case "one's own table":
                actor = socket;
                break;
            case "a table someone else joined first":
                var first = await bed.ConnectAsync(await bed.PlayerAsync());
                await first.SendAsync("/app/rooms/" + room + "/join", "{}");
                // Seeing this event proves that the seat is taken before the joiner tries, and it
                // removes the frame from the queue read below.
                Assert.Equal("Joined", (string?)(await SocialBed.NextMessageAsync(joining)).Body["event"]);
                break;
            case "a table whose announcement ran out":
                bed.Advance(TimeSpan.FromSeconds(GameHub.AnnouncementSeconds) + GameHub.ExpiryGrace);
                break;
            case "the table of a player across a block":
                Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(creator, "api/friendships/requests/" + joiner.UserId + "/block")).Status);
                break;
            case "a table while seated in a live match":
                // The joiner starts a friendly room of their own and must be in a live match
                // before trying the other table.
                var own = await CreateRoomAsync(joining, "friendly");
                await joining.SendAsync("/app/rooms/" + own + "/start", "{}");
                await WaitForBotMatchAsync(bed, joiner);
                break;
        }

        await actor.SendAsync("/app/rooms/" + room + "/join", "{}");
        var (destination, body) = await SocialBed.NextMessageAsync(actor);

        if (refusal.Length == 0)
            Assert.Equal((Destinations.RoomTopic(room), "Joined", joiner.UserId), (destination, (string?)body["event"], (string?)body["userId"]));
        else
            Assert.Contains((string?)body["error"], refusal.Split('|'));
    }

    /// <summary>
    /// The second column is the refusal sent to the host, and the two empty ones are the
    /// invitations that must arrive. A block is reported as an unknown user, not as a block.
    /// </summary>
    public static TheoryData<string, string> Invitations => new()
    {
        { "an online friend", "" },
        { "an online contact", "" },
        { "a stranger", "only a friend or a contact can be invited" },
        { "an offline friend", "your friend is not online" },
        { "a friend across a block", "unknown user" },
        { "a friend while another invitation is open", "this room has an open invitation already" },
        { "a friend seated in a live match", "your friend is playing a match" },
    };

    [Theory]
    [MemberData(nameof(Invitations))]
    public async Task A_friendly_invitation_reaches_only_an_online_friend_or_contact_who_alone_may_join(string invitee, string refusal)
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true);
        var host = await bed.PlayerAsync();
        var friend = await bed.PlayerAsync();
        // The pair topic is needed only for the contact case, where the host waits for their own
        // private message to come back.
        var socket = await bed.ConnectAsync(host, Destinations.UserRooms, SocialBed.PairTopic(host, friend));
        if (invitee == "an online contact")
        {
            // A single private message makes the two contacts without any friendship.
            await socket.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = friend.UserId, ["text"] = "play?" }.ToJsonString());
            await SocialBed.NextMessageAsync(socket);
        }
        else if (invitee != "a stranger")
        {
            await bed.BefriendAsync(host, friend);
        }
        // The block comes after the friendship, so having been friends must not let the invitation
        // through.
        if (invitee == "a friend across a block")
            Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(friend, "api/friendships/requests/" + host.UserId + "/block")).Status);
        // An offline friend never connects, so the socket stays null. That row ends at the refusal
        // check, before the socket is used.
        var inviting = invitee == "an offline friend" ? null : await bed.ConnectAsync(friend, Destinations.UserRooms);
        var room = await CreateRoomAsync(socket, "friendly");
        if (invitee == "a friend while another invitation is open")
        {
            // The third player is befriended and online, so the first invitation is valid and
            // stays open when the second is sent.
            var third = await bed.PlayerAsync();
            await bed.BefriendAsync(host, third);
            await bed.ConnectAsync(third);
            await socket.SendAsync("/app/rooms/" + room + "/invite", new JsonObject { ["userId"] = third.UserId }.ToJsonString());
        }
        if (invitee == "a friend seated in a live match")
        {
            var own = await CreateRoomAsync(inviting!, "friendly");
            await inviting!.SendAsync("/app/rooms/" + own + "/start", "{}");
            await WaitForBotMatchAsync(bed, friend);
        }

        await socket.SendAsync("/app/rooms/" + room + "/invite", new JsonObject { ["userId"] = friend.UserId }.ToJsonString());

        if (refusal.Length > 0)
        {
            // The refusal goes to the host, and nothing is left to join, so the test ends here.
            Assert.Equal(refusal, await ErrorAsync(socket));
            return;
        }
        var invited = (await SocialBed.NextMessageAsync(inviting!)).Body;
        Assert.Equal(("Invited", room), ((string?)invited["event"], (string?)invited["roomId"]));
        var outsider = await bed.ConnectAsync(await bed.PlayerAsync());
        await outsider.SendAsync("/app/rooms/" + room + "/join", "{}");
        // An outsider who knows the room id gets the same answer as for a room that is not open.
        // The friend's join afterwards shows that this attempt did not use up the seat or the
        // invitation.
        Assert.Equal("no open room", (string?)(await SocialBed.NextMessageAsync(outsider)).Body["error"]);
        Assert.True(await inviting!.SubscribeAsync(Destinations.RoomTopic(room)));
        await inviting.SendAsync("/app/rooms/" + room + "/join", "{}");
        Assert.Equal("Joined", (string?)(await SocialBed.NextMessageAsync(inviting)).Body["event"]);
    }

    [Fact]
    public async Task A_friendly_invitation_runs_out_after_its_twenty_seconds_and_the_grace()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true);
        var host = await bed.PlayerAsync();
        var friend = await bed.PlayerAsync();
        await bed.BefriendAsync(host, friend);
        var socket = await bed.ConnectAsync(host, Destinations.UserRooms);
        var inviting = await bed.ConnectAsync(friend, Destinations.UserRooms);
        var room = await CreateRoomAsync(socket, "friendly");
        await socket.SendAsync("/app/rooms/" + room + "/invite", new JsonObject { ["userId"] = friend.UserId }.ToJsonString());
        Assert.Equal("Invited", (string?)(await SocialBed.NextMessageAsync(inviting)).Body["event"]);

        // The clock moves past both the invitation time and the grace before the join is sent.
        bed.Advance(TimeSpan.FromSeconds(GameHub.FriendlyInvitationSeconds) + GameHub.ExpiryGrace);
        await inviting.SendAsync("/app/rooms/" + room + "/join", "{}");

        // Either text is accepted, as in the test for announced tables that ran out.
        Assert.Contains((string?)(await SocialBed.NextMessageAsync(inviting)).Body["error"], new[] { "the invitation has run out", "no open room" });
    }

    private static async Task<string> CreateRoomAsync(StompTestClient socket, string type)
    {
        await socket.SendAsync("/app/rooms/create", new JsonObject { ["type"] = type }.ToJsonString());
        // The answer is picked by its event, so the socket must be subscribed to the user's rooms
        // for the new id to arrive.
        var created = await socket.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Created");
        return (string)StompTestClient.Body(created.Text)!["roomId"]!;
    }

    /// <summary>
    /// Only sends the request. The caller has to wait for the outcome, which is an Invite on the
    /// public chat or an error to the sender.
    /// </summary>
    private static Task Announce(StompTestClient socket, string room, string tableType) =>
        socket.SendAsync("/app/chats/general/invite", new JsonObject { ["tableType"] = tableType, ["roomId"] = room }.ToJsonString());

    /// <summary>Announces and waits until the announcement is out, watching the public chat from the same socket.</summary>
    private static async Task AnnounceAsync(StompTestClient socket, string room)
    {
        // Subscribing comes first, or the announcement could pass unseen. The wait also takes the
        // Invite off the socket, so it is not mistaken for a later answer.
        Assert.True(await socket.SubscribeAsync(ChatRelay.GeneralTopic));
        await Announce(socket, room, "6");
        await socket.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Invite");
    }

    /// <summary>
    /// Selects the frame by its destination and returns null if the body has no error member.
    /// </summary>
    private static async Task<string?> ErrorAsync(StompTestClient socket) =>
        (string?)StompTestClient.Body((await socket.WaitForAsync(f => StompTestClient.Header(f.Text, "destination") == Destinations.UserError)).Text)!["error"];

    /// <summary>
    /// Polls up to 500 times at 10 ms, about five seconds of real time even when the bed's clock is
    /// manual. The count covers the whole server and not this player, who only appears in the
    /// failure text; that is enough while a test starts a single match on its own server.
    /// </summary>
    private static async Task WaitForBotMatchAsync(SocialBed bed, Player player)
    {
        var hub = bed.Server.Host.Services.GetRequiredService<GameHub>();
        for (var i = 0; i < 500 && hub.LiveMatches == 0; i++)
            await Task.Delay(10);
        Assert.True(hub.LiveMatches > 0, player.UserId + " has no match");
    }
}
