using System.Text.Json.Nodes;

namespace Hokm.Testing;

/// <summary>
/// Takes one human through a match the way the client does (a league room and its start, or joining an announced chat
/// table, or inviting a friend to a friendly room; both match subscriptions, ready) and then plays for them: the hokm
/// by the first card's suit, and a card of the led suit when there is one.
/// </summary>
public sealed class MatchPlayer(StompTestClient client, string userId)
{
    private readonly List<string> hand = [];
    private readonly List<string> trick = [];

    public string MatchId { get; private set; } = "";

    /// <summary>"Played" events seen on the match's topic so far.</summary>
    public int PlaysSeen { get; private set; }

    /// <summary>The player's team, the first of the teams in "Started".</summary>
    public string TeamId { get; private set; } = "";

    /// <summary>Goes as far as "Started" of a match at the league table <paramref name="league"/>.</summary>
    public async Task StartAsync(string league)
    {
        Assert.True(await client.SubscribeAsync("/user/queue/rooms"));
        Assert.True(await client.SubscribeAsync("/user/queue/error"));
        await client.SendAsync("/app/rooms/create", new JsonObject { ["type"] = league }.ToJsonString());
        var roomId = Member(await WaitForEventAsync("Created"), "roomId");
        Assert.True(await client.SubscribeAsync("/topic/rooms/" + roomId));
        Assert.True(await client.SubscribeAsync("/user/queue/rooms/" + roomId));
        await client.SendAsync("/app/rooms/" + roomId + "/start", new JsonObject { ["type"] = league }.ToJsonString());
        await EnterMatchAsync();
    }

    /// <summary>Listens to the public chat, where chat tables are announced.</summary>
    public async Task ListenToPublicChatAsync()
    {
        Assert.True(await client.SubscribeAsync("/user/queue/error"));
        Assert.True(await client.SubscribeAsync("/topic/chats/general"));
    }

    /// <summary>Once listening, waits for a chat table's announcement, joins it and goes as far as "Started".</summary>
    public async Task JoinAnnouncedTableAsync()
    {
        var roomId = Member(await WaitForEventAsync("Invite"), "roomId");
        Assert.True(await client.SubscribeAsync("/topic/rooms/" + roomId));
        Assert.True(await client.SubscribeAsync("/user/queue/rooms/" + roomId));
        await client.SendAsync("/app/rooms/" + roomId + "/join", "{}");
        await EnterMatchAsync();
    }

    /// <summary>Invites <paramref name="friendUserId"/> to a friendly room, starts it once the friend joined, and goes as far as "Started".</summary>
    public async Task InviteFriendAsync(string friendUserId)
    {
        Assert.True(await client.SubscribeAsync("/user/queue/rooms"));
        Assert.True(await client.SubscribeAsync("/user/queue/error"));
        await client.SendAsync("/app/rooms/create", new JsonObject { ["type"] = "friendly" }.ToJsonString());
        var roomId = Member(await WaitForEventAsync("Created"), "roomId");
        Assert.True(await client.SubscribeAsync("/topic/rooms/" + roomId));
        Assert.True(await client.SubscribeAsync("/user/queue/rooms/" + roomId));
        await client.SendAsync("/app/rooms/" + roomId + "/invite", new JsonObject { ["userId"] = friendUserId }.ToJsonString());
        await WaitForEventAsync("Joined");
        await client.SendAsync("/app/rooms/" + roomId + "/start", new JsonObject { ["type"] = "1" }.ToJsonString());
        await EnterMatchAsync();
    }

    /// <summary>Listens for invitations to friendly rooms.</summary>
    public async Task ListenForInvitationsAsync()
    {
        Assert.True(await client.SubscribeAsync("/user/queue/rooms"));
        Assert.True(await client.SubscribeAsync("/user/queue/error"));
    }

    /// <summary>Once listening, waits for a friend's invitation and returns its room.</summary>
    public async Task<string> InvitationAsync() => Member(await WaitForEventAsync("Invited"), "roomId");

    /// <summary>Joins the friendly room of an invitation and goes as far as "Started".</summary>
    public async Task AcceptAsync(string roomId)
    {
        Assert.True(await client.SubscribeAsync("/topic/rooms/" + roomId));
        Assert.True(await client.SubscribeAsync("/user/queue/rooms/" + roomId));
        await client.SendAsync("/app/rooms/" + roomId + "/join", "{}");
        await EnterMatchAsync();
    }

    private async Task EnterMatchAsync()
    {
        MatchId = Member(await WaitForEventAsync("Starting"), "matchId");
        Assert.True(await client.SubscribeAsync("/topic/matches/" + MatchId));
        Assert.True(await client.SubscribeAsync("/user/queue/matches/" + MatchId));
        await client.SendAsync("/app/matches/" + MatchId + "/ready", "{}");
        var started = await WaitForEventAsync("Started");
        TeamId = (string)StompTestClient.Body(started)!["teams"]![0]!["id"]!;
        Deal(StompTestClient.Body(started)!.ToJsonString());
    }

    /// <summary>Plays on until the event <paramref name="last"/> arrives, and returns it.</summary>
    public async Task<string> PlayUntilAsync(string last)
    {
        while (true)
        {
            var frame = (await client.WaitForAsync(f => StompTestClient.EventOf(f.Text) is not null)).Text;
            var name = StompTestClient.EventOf(frame);
            if (name == last)
                return frame;
            await ReactAsync(name, StompTestClient.Body(frame)!.AsObject());
        }
    }

    private async Task ReactAsync(string? name, JsonObject body)
    {
        switch (name)
        {
            case "SetStarted":
                Deal(body.ToJsonString());
                break;
            case "SelectHokm" when (string?)body["userId"] == userId:
                await client.SendAsync("/app/matches/" + MatchId + "/selectHokm", new JsonObject { ["cardType"] = hand[0][..1] }.ToJsonString());
                break;
            case "Turn" when (string?)body["userId"] == userId:
                await client.SendAsync("/app/matches/" + MatchId + "/play", new JsonObject { ["card"] = Choose() }.ToJsonString());
                break;
            case "Played":
                PlaysSeen++;
                var card = (string)body["card"]!;
                if ((string?)body["userId"] == userId)
                    hand.Remove(card);
                trick.Add(card);
                if (trick.Count == 4)
                    trick.Clear();
                break;
        }
    }

    private string Choose() =>
        trick.Count > 0 && hand.FirstOrDefault(c => c[0] == trick[0][0]) is { } follow ? follow : hand[0];

    private void Deal(string eventJson)
    {
        var body = JsonNode.Parse(eventJson)!;
        hand.Clear();
        hand.AddRange(body["cards"]!.AsArray().Select(c => (string)c!));
        trick.Clear();
    }

    private async Task<string> WaitForEventAsync(string name) =>
        (await client.WaitForAsync(f => StompTestClient.EventOf(f.Text) == name)).Text;

    private static string Member(string frame, string member) => (string)StompTestClient.Body(frame)![member]!;
}
