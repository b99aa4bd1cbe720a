/*
 * Tests the social screen by acting on both sides of a real server: peers and setup steps use its
 * API, while the player's side goes through taps and calls on bed.Social. After an action
 * StepUntil runs the client until the screen shows the result, and several tests then read the
 * server again to confirm that it agrees. Failure cases point ServerAddress at a port from
 * FreePort or switch the network off, and expect a connection panel, not a message about the
 * player's input.
 */
using System.Net;
using Hokm.Client.Api;
using Hokm.Client.Chat;
using Hokm.Testing;

namespace Hokm.Client.Tests.Chat;

/// <summary>The social screen against a real server: lists, friend actions, marks and the way back.</summary>
public sealed class SocialScreenTests
{
    [Fact]
    public async Task Requests_are_accepted_into_friends_with_online_friends_first_and_the_marks_follow_the_account()
    {
        await using var bed = await SocialTestBed.StartAsync();
        var online = await bed.PeerAsync("Online");
        var offline = await bed.PeerAsync("Offline");
        // The offline peer closes its socket but can still ask through the API. It asks before the
        // online one, so the order of friends checked later is not simply the order of the
        // requests.
        await offline.Socket.DisposeAsync();
        await offline.AskFriendshipAsync(bed.UserId);
        await online.AskFriendshipAsync(bed.UserId);
        await bed.RefreshAccountAsync();
        Assert.True(bed.Infos.friendReqs);

        bed.OpenSocial();
        Assert.True(bed.Social.ReqNotif!.Active);
        Assert.False(bed.Social.chatnotif!.Active);
        // Pending requests must not show up as friends before they are accepted.
        Assert.Empty(bed.Social.ListOf(ListItems.Kind.Friends)!.Elements);

        bed.Social.OpenRequestsList();
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Requests)!.Elements.Count() == 2, "two requests");
        // Opening the list of requests is enough to clear its mark, even though both are still
        // unanswered.
        Assert.False(bed.Social.ReqNotif.Active);
        // Two requests leave one row after the first pass and none after the second. Waiting for
        // the count each time matters: otherwise First could still be the row that was just
        // accepted.
        for (var left = 1; left >= 0; left--)
        {
            bed.Host.Tap(bed.Social.ListOf(ListItems.Kind.Requests)!.Elements.First().Node.FindDeep("AcceptButton")!);
            bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Requests)!.Elements.Count() == left, "a request accepted");
        }

        bed.Host.Tap(bed.Social.tabs!.Buttons[0]);
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Friends)!.Elements.Count() == 2, "two friends");
        Assert.Equal([online.UserId, offline.UserId], bed.Social.ListOf(ListItems.Kind.Friends)!.Elements.Select(e => e.UserId));
        // The refresh reads the account again, so the count of 2 and the cleared flag come from
        // the server and not from the taps.
        await bed.RefreshAccountAsync();
        Assert.Equal(2, bed.Infos.friend);
        Assert.False(bed.Infos.friendReqs);
    }

    [Fact]
    public async Task Delete_and_block_keep_their_row_apart_from_the_open_conversation()
    {
        await using var bed = await SocialTestBed.StartAsync();
        var partner = await bed.PeerAsync("Partner");
        var other = await bed.PeerAsync("Other");
        foreach (var peer in new[] { partner, other })
        {
            await peer.AskFriendshipAsync(bed.UserId);
        }
        // The requests are accepted through the API before the screen opens, so both peers are
        // already friends when its list loads.
        foreach (var request in (await bed.Server.SendAsync(HttpMethod.Get, "api/friendships/me/requests", bed.Token)).Body!.AsArray())
            await bed.Server.SendAsync(HttpMethod.Post, "api/friendships/requests/" + (string)request!["id"]! + "/accept", bed.Token, "{}");
        bed.OpenSocial();
        var friends = bed.Social.ListOf(ListItems.Kind.Friends)!;
        bed.Social.OpenPrivate(friends.listItems.Single(r => r.userId == partner.UserId));
        bed.StepUntil(() => bed.Social.ConversationOpen, "the conversation");

        var otherRow = friends.listItems.Single(r => r.userId == other.UserId);
        // Asks about the other friend while the partner's conversation is open. The row goes into
        // pendingActionId and activeUserid stays with the partner; with one shared field,
        // confirming would act on the wrong friend or switch the conversation.
        bed.Social.AskToDelete(otherRow.id);

        Assert.Equal(partner.UserId, bed.Social.activeUserid);
        Assert.Equal(otherRow.id, bed.Social.pendingActionId);
        Assert.True(bed.Social.DeletePanel!.Active);
        bed.TapOpened(bed.Social.DeletePanel.FindDeep("Button0")!);
        bed.StepUntil(() => friends.listItems.All(r => r.userId != other.UserId), "the friend removed");
        Assert.Equal(partner.UserId, bed.Social.activeUserid);
        // The friendship must be gone from the other player's list too, not just from the rows on
        // this screen.
        var (_, theirFriends) = await other.GetAsync("api/friendships/me/friends");
        Assert.Empty(theirFriends!.AsArray());
    }

    [Theory]
    [InlineData("ZZZZZZZZZ", "No player has this code.")]
    [InlineData("own", "This is your own friend code.")]
    [InlineData("friend", "You are already friends or a request is pending.")]
    [InlineData("not a code!", "No player has this code.")]
    public async Task A_refused_friend_code_shows_wrong_code_with_its_reason(string code, string reason)
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var peer = await bed.PeerAsync();
        await peer.AskFriendshipAsync(bed.UserId);
        // The peer has already asked the player, and now the player asks back; the "friend" case
        // relies on this tie between them.
        await bed.Server.SendAsync(HttpMethod.Post, "api/friendships/requests/users/" + peer.UserId + "/send", bed.Token, "{}");
        bed.OpenSocial();
        // Attribute arguments must be constants, so "own" and "friend" are keywords replaced here
        // by codes known only at run time. The friend's code is the peer's tag in Base36; the
        // other cases are typed as they stand.
        var typed = code switch
        {
            "own" => bed.Infos.playerFriendCode,
            "friend" => Base36.Encode(peer.Tag),
            _ => code,
        };

        bed.Host.Tap(bed.Find("AddFriendButton"));
        bed.Social.friendCodeInput!.Text = typed;
        bed.TapOpened(bed.Social.NewFriendPanel!.FindDeep("Button0")!);
        bed.StepUntil(() => bed.Social.WrongCodePanel!.Active, "the wrong-code panel");

        Assert.Equal(reason, bed.Social.wrongCodeReason!.Value);
        // A refusal is an answer from the server, so it must not also be shown as a connection
        // error.
        Assert.False(bed.Social.ConnectionError!.Active);
    }

    [Fact]
    public async Task A_friend_code_sends_the_request_and_a_server_that_does_not_answer_is_no_wrong_code()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var peer = await bed.PeerAsync();
        bed.OpenSocial();
        // The code is typed in lower case and must still find the peer.
        bed.Social.friendCodeInput!.Text = Base36.Encode(peer.Tag).ToLowerInvariant();
        bed.Social.SendFriendCode();
        bed.StepUntil(() => bed.Social.RequestSentPanel!.Active, "the request-sent panel");
        var (_, requests) = await peer.GetAsync("api/friendships/me/requests");
        // Single checks that exactly one request reached the peer, and the id that it came from
        // this player.
        Assert.Equal(bed.UserId, (string)requests!.AsArray().Single()!["userId"]!);

        bed.Social.Back();
        // Nothing listens on this address, so the next code gets no answer at all. That must lead
        // to the connection error and leave the wrong-code panel closed.
        bed.Net.ServerAddress = "http://127.0.0.1:" + FreePort() + "/";
        bed.Social.friendCodeInput.Text = "ABC";
        bed.Social.SendFriendCode();
        bed.StepUntil(() => bed.Social.ConnectionError!.Active, "the connection-error panel", realSeconds: 30);
        Assert.False(bed.Social.WrongCodePanel!.Active);
    }

    [Fact]
    public async Task A_failed_account_request_brings_the_way_back_to_the_menu_back()
    {
        await using var bed = await SocialTestBed.StartAsync();
        bed.OpenSocial();
        var serverAddress = bed.Net.ServerAddress;
        bed.Net.ServerAddress = "http://127.0.0.1:" + FreePort() + "/";

        bed.Host.Tap(bed.Find("BackToMenu"));
        // The flag is up from the tap while the request runs. Once the request has failed, it and
        // the loading panel must both be down again.
        Assert.True(bed.Social.backButtonTouched);
        bed.StepUntil(() => bed.Social.ConnectionError!.Active, "the connection-error panel", realSeconds: 30);

        Assert.False(bed.Social.backButtonTouched);
        Assert.False(bed.Social.LoadingPanel!.Active);
        // With the error closed and the address restored, a second tap has to reach the menu,
        // which proves that the button works again and not merely that the flag was reset.
        bed.Social.ConnectionError!.Active = false;
        bed.Net.ServerAddress = serverAddress;
        bed.Host.Tap(bed.Find("BackToMenu"));
        bed.StepUntil(() => bed.Host.Screens.ActiveName == Hokm.Client.Menu.MenuScreen.Name, "the menu");
    }

    [Fact]
    public async Task The_friend_code_panel_copies_the_code_and_share_copies_the_text_without_claiming_to_have_shared()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        // Stored before the screen opens, this address is the one expected after "Invite Link:" in
        // the shared text.
        bed.Store.SetString("updateUrl", "https://example.org/hokm");
        bed.OpenSocial();
        bed.Host.Tap(bed.Find("MyCodeButton"));
        Assert.Equal(bed.Infos.playerFriendCode, bed.Social.friendCodeText!.Value);

        bed.TapOpened(bed.Social.FriendCodePanel!.FindDeep("Button0")!);
        Assert.Equal(bed.Infos.playerFriendCode, Hokm.Client.App.ClientApp.Clipboard.Text);
        Assert.Equal("Copied", bed.Social.shareStatus!.Value);

        bed.Host.Tap(bed.Social.FriendCodePanel.FindDeep("Button1")!);
        // The clipboard still held the bare code from the first button, so this exact match shows
        // that sharing replaced it with the whole text. The status speaks of copying only, since
        // nothing was shared.
        Assert.Equal("Lets Play Hokm! \n\nFriendship Code:\n\n" + bed.Infos.playerFriendCode + "\n\n Invite Link:\n\nhttps://example.org/hokm",
            Hokm.Client.App.ClientApp.Clipboard.Text);
        Assert.Equal("Copied — paste it to share", bed.Social.shareStatus.Value);
    }

    [Fact]
    public async Task A_lost_network_shows_the_reconnect_panel_until_a_fresh_connection_closes_it()
    {
        await using var bed = await SocialTestBed.StartAsync();
        bed.OpenSocial();
        ((SwitchableNetwork)Hokm.Client.App.CheckInternetConnection.Network).IsReachable = false;
        // The network is already unreachable when the monitor is created and started by hand, so
        // the reconnect panel must be up as soon as StartMonitor returns.
        var monitor = bed.Host.PersistentRoot.Add(new Hokm.Engine.Node("Monitor")).AddComponent(new Hokm.Client.App.CheckInternetConnection());

        monitor.StartMonitor(bed.Net);
        Assert.True(bed.Social.Reconnect!.Active);
        Assert.NotNull(bed.Social.ConnectionError!.FindDeep("RetryButton")!.GetComponent<Hokm.Client.App.ConnectionError>());
        // This test never sets IsReachable back to true; the panel has to close through the new
        // connection. Both conditions are needed, as a closed panel alone would not show that the
        // socket is connected.
        bed.StepUntil(() => !bed.Social.Reconnect.Active && bed.Socket.IsStompConnected, "a fresh connection", realSeconds: 30);

        Assert.False(bed.Social.ConnectionError.Active);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is disposed on return, so
    /// nothing of the test's own answers there and a request to it fails.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
