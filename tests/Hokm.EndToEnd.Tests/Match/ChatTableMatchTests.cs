using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hokm.Client.Chat;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Match;

/// <summary>
/// A chat table and a friendly game end to end: the real client on the menu against the real server, and a second
/// player on its own STOMP session. Each game is played to its end by both.
/// </summary>
public sealed class ChatTableMatchTests : IAsyncLifetime
{
    private ClientAgainstServer run = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync();
        run.StartClient();
        run.RunUntilMenuConnected();
    }

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public async Task A_table_opened_from_the_choice_panel_is_joined_from_the_public_chat_and_both_play_it_to_its_end()
    {
        var other = await GuestAccount.RegisterAsync(run.Server.BaseAddress);
        await using var session = await StompTestClient.ConnectAsync(run.Server.BaseAddress, other.Token);
        var joiner = new MatchPlayer(session, other.UserId);
        await joiner.ListenToPublicChatAsync();
        var joined = Task.Run(async () =>
        {
            await joiner.JoinAnnouncedTableAsync();
            return await joiner.PlayUntilAsync("GameEnded");
        });
        var player = SitAtTable();

        var tables = ChatTables.instance!;
        Hokm.Client.Menu.MainMenuHandler.instance!.OpenChatPanel();
        run.RunUntil(() => Hokm.Client.Chat.ChatPanel.Public is { Filling: false } && ClientAgainstServer.FullSize(run.Host.Screens.ActiveRoot!.FindDeep("OpenTable")!), 10,
            "the public chat's history and table button");
        run.Host.Tap(run.Host.Screens.ActiveRoot!.FindDeep("OpenTable")!);
        var card = run.Host.Screens.ActiveRoot!.FindDeep("ChatTableChoicePanel")!.FindDeep("Table1")!;
        run.RunUntil(() => card.Interactable, 5, "the table cards");
        run.Host.Tap(card);
        run.RunUntil(() => tables.waitingPanel!.IsShown, 5, "the waiting panel");

        await BothPlayToTheEnd(player, joined);
        Assert.False(tables.waitingPanel!.IsShown);
        Assert.Equal(new[] { run.Infos.UserId, other.UserId }.Order(), run.Socket.users.Where(u => !u.IsBot).Select(u => u.userid).Order());
        Assert.Single(run.Sockets.SentFrames(), f => f["destination"] == "/app/rooms/" + run.Socket.roomId + "/start");
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public async Task A_friend_invites_the_player_who_accepts_the_prompt_and_both_play_the_friendly_game_to_its_end()
    {
        var (friend, session, inviter) = await FriendAsync();
        await using var _ = session;
        var invited = Task.Run(async () =>
        {
            await inviter.InviteFriendAsync(run.Infos.UserId);
            return await inviter.PlayUntilAsync("GameEnded");
        });
        var player = SitAtTable();

        var prompt = ChatTables.instance!.invitationPrompt!;
        run.RunUntil(() => prompt.IsShown && ClientAgainstServer.FullSize(prompt.Node.FindDeep("Accept")!), 15, "the invitation prompt");
        run.Host.Tap(prompt.Node.FindDeep("Accept")!);

        await BothPlayToTheEnd(player, invited);
        Assert.True(run.Socket.friendlyMatch);
        Assert.Contains(run.Socket.users, u => u.userid == friend.UserId);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public async Task Of_two_players_joining_the_same_table_at_once_one_is_seated_and_the_other_refused()
    {
        var sessions = new List<StompTestClient>();
        foreach (var guest in new[] { await GuestAccount.RegisterAsync(run.Server.BaseAddress), await GuestAccount.RegisterAsync(run.Server.BaseAddress) })
        {
            var session = await StompTestClient.ConnectAsync(run.Server.BaseAddress, guest.Token);
            await new MatchPlayer(session, guest.UserId).ListenToPublicChatAsync();
            sessions.Add(session);
        }
        try
        {
            var player = SitAtTable();
            ChatTables.instance!.CreatFriendlyMatch(1);
            var invites = sessions.Select(s => s.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Invite")).ToList();
            run.RunUntil(() => invites.All(i => i.IsCompleted), 10, "the announcement");
            var roomId = (string)StompTestClient.Body((await invites[0]).Text)!["roomId"]!;
            await Task.WhenAll(sessions.Select(s => s.SendAsync("/app/rooms/" + roomId + "/join", "{}")));

            run.RunUntil(() => run.Socket.UsersInfo, 20, "the seats");
            var refused = sessions.Select(s => s.WaitForAsync(f => StompTestClient.Header(f.Text, "destination") == "/user/queue/error")).ToList();
            run.RunUntil(() => refused.Any(r => r.IsCompleted), 10, "a refusal");
            _ = Assert.Single(refused, r => r.IsCompleted);
            Assert.Equal(2, run.Socket.users.Count(u => !u.IsBot));
            Assert.Single(run.Sockets.SentFrames(), f => f["destination"] == "/app/rooms/" + roomId + "/start");
            run.RunUntil(() => player.GameWinner is not null, 180, "the end of the game");
        }
        finally
        {
            foreach (var session in sessions)
                await session.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_player_invites_a_friend_who_accepts_and_both_play_the_friendly_game_to_its_end()
    {
        var (friend, session, invitee) = await FriendAsync();
        await using var _ = session;
        await invitee.ListenForInvitationsAsync();
        var accepted = Task.Run(async () =>
        {
            await invitee.AcceptAsync(await invitee.InvitationAsync());
            return await invitee.PlayUntilAsync("GameEnded");
        });
        var player = SitAtTable();

        ChatTables.PlayGameBtn(friend.UserId);
        run.RunUntil(() => ChatTables.instance!.requestSent!.IsShown || player.GameWinner is not null, 10, "the request-sent panel");
        await BothPlayToTheEnd(player, accepted);
        Assert.False(ChatTables.instance!.requestSent!.IsShown);
        Assert.False(ChatTables.instance.requestFailed!.IsOpen);
        Assert.Single(run.Sockets.SentFrames(), f => f["destination"] == "/app/rooms/" + run.Socket.roomId + "/start");
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public async Task An_invitation_left_unanswered_gives_the_room_up_and_a_friend_who_comes_late_starts_nothing()
    {
        var (friend, session, invitee) = await FriendAsync();
        await using var _ = session;
        await invitee.ListenForInvitationsAsync();
        var invitation = invitee.InvitationAsync();

        ChatTables.PlayGameBtn(friend.UserId);
        var tables = ChatTables.instance!;
        run.RunUntil(() => tables.requestSent!.IsShown, 10, "the request-sent panel");
        run.RunUntil(() => invitation.IsCompleted, 10, "the invitation");
        run.RunUntil(() => tables.requestFailed!.IsOpen, GameRequest.Seconds + 5, "the request-failed panel");
        var room = await invitation;
        run.RunUntil(() => run.Sockets.SentFrames().Any(f => f["destination"] == "/app/rooms/" + room + "/cancel"), 5, "the cancel");

        // The cancel and this join travel on two sockets: the server refuses the join, or takes it before the cancel,
        // and then the client must ignore its "Joined". Either way no match may start.
        await session.SendAsync("/app/rooms/" + room + "/join", "{}");
        var answer = session.WaitForAsync(f => StompTestClient.Header(f.Text, "destination") == "/user/queue/error" || StompTestClient.EventOf(f.Text) == "Starting");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        run.RunUntil(() => answer.IsCompleted || watch.Elapsed.TotalSeconds > 3, 10, "the late join's answer");
        if (answer.IsCompleted)
            Assert.Equal("/user/queue/error", StompTestClient.Header((await answer).Text, "destination"));
        Assert.DoesNotContain(run.Sockets.SentFrames(), f => f["destination"] == "/app/rooms/" + room + "/start");
        Assert.False(run.Socket.UsersInfo);
    }

    /// <summary>The client's table player and the other player's session both reach the end of the game.</summary>
    private async Task BothPlayToTheEnd(TablePlayer player, Task<string> other)
    {
        run.RunUntil(() => player.GameWinner is not null, 180, "the end of the game at the client");
        run.RunUntil(() => other.IsCompleted, 30, "the end of the game for the other player");
        Assert.Equal("GameEnded", StompTestClient.EventOf(await other));
    }

    /// <summary>A friend of the player, made through the server's API, on a STOMP session of their own.</summary>
    private async Task<(GuestAccount Account, StompTestClient Session, MatchPlayer Player)> FriendAsync()
    {
        var friend = await GuestAccount.RegisterAsync(run.Server.BaseAddress);
        await MakeFriendsAsync(friend);
        var session = await StompTestClient.ConnectAsync(run.Server.BaseAddress, friend.Token);
        return (friend, session, new MatchPlayer(session, friend.UserId));
    }

    private TablePlayer SitAtTable()
    {
        var player = run.Host.PersistentRoot.Add(new Node("Table")).AddComponent(new TablePlayer());
        run.Socket.Table = player;
        return player;
    }

    /// <summary>The friend asks, the player accepts, both over the server's API.</summary>
    private async Task MakeFriendsAsync(GuestAccount friend)
    {
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        var request = await PostAsync(http, "api/friendships/requests/users/" + run.Infos.UserId + "/send", friend.Token);
        await PostAsync(http, "api/friendships/requests/" + (string)request["id"]! + "/accept", PlayerPrefs.GetString("Token"));
    }

    private static async Task<JsonNode> PostAsync(HttpClient http, string path, string token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + ": " + text);
        return JsonNode.Parse(text)!;
    }
}
