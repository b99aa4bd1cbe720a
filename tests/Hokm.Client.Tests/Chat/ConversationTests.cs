/*
 * Runs the social screen's private conversation, blocking and panel stack against a real server.
 * SocialTestBed holds the player under test, and a SocialPeer acts as the friend through its own
 * socket and HTTP calls. The tests that need a friend call Befriend before opening the social
 * screen, then step frames until the expected rows or lists appear. Results are checked on the
 * client and, where it matters, on the server too.
 */
using System.Net;
using Hokm.Client.Chat;
using Hokm.Testing;

namespace Hokm.Client.Tests.Chat;

/// <summary>A private conversation of the social screen against a real server.</summary>
public sealed class ConversationTests
{
    /// <summary>
    /// The name and text mix tags, quotes and SQL, so a layer that escapes, strips or interprets
    /// them would change the strings compared below.
    /// </summary>
    private const string MarkupName = "<b>x</b>';--";
    private const string MarkupText = "<i>salam</i> ' OR 1=1; DROP TABLE chat_messages;--";

    [Fact]
    public async Task Messages_go_both_ways_with_each_side_in_its_own_look_and_markup_shown_verbatim()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var friend = await bed.PeerAsync(MarkupName);
        await Befriend(bed, friend);
        // Both sides share one topic, named by merging their two ids. The friend subscribes before
        // sending, so the returned message confirms that the server has handled it before the
        // account is refreshed.
        await friend.Socket.SubscribeAsync(Hokm.Protocol.Destinations.PrivateChatTopic(Hokm.Client.Realtime.SocketHandler.MergeObjectIds(bed.UserId, friend.UserId)));
        await friend.SendPrivateAsync(bed.UserId, "before");
        Assert.Contains("before", await friend.Socket.ReceiveMessageAsync());
        await bed.RefreshAccountAsync();
        Assert.True(bed.Infos.unreadChats);
        bed.OpenSocial();
        Assert.True(bed.Social.chatnotif!.Active);

        // Opening the chats list is enough to clear the unread mark; the conversation itself need
        // not be opened.
        bed.Social.OpenChatsList();
        Assert.False(bed.Social.chatnotif.Active);
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Contacts)!.Elements.Any(), "the contact");
        bed.Host.Tap(bed.Social.ListOf(ListItems.Kind.Contacts)!.Elements.Single().Node.FindDeep("ChatButton")!);
        var chat = ChatPanel.Conversation!;
        // The three rows arrive by different routes: "before" from the fetched history, the markup
        // text live over the socket, and the player's reply as an echo.
        bed.StepUntil(() => bed.Social.ConversationOpen && chat.Rows.Count == 1, "the history");
        // The name has twelve characters, so the heading shows the first ten and three dots, while
        // the bubble's playerName keeps it whole.
        Assert.Equal(MarkupName.Substring(0, 10) + "...", bed.Social.conversationName!.Value);

        await friend.SendPrivateAsync(bed.UserId, MarkupText);
        bed.StepUntil(() => chat.Rows.Count == 2, "the live message");
        chat.input!.Text = "hello back";
        bed.Host.Tap(chat.Node.FindDeep("SendButton")!);
        bed.StepUntil(() => chat.Rows.Count == 3, "the echo of the own message");

        var bubbles = chat.Rows.Select(r => r.GetComponent<ChatTextElement>()!).ToList();
        Assert.Equal(["before", MarkupText, "hello back"], bubbles.Select(b => b.text));
        Assert.Equal([false, false, true], bubbles.Select(b => b.own));
        Assert.Equal(MarkupName, bubbles[1].playerName);
        Assert.Equal(MarkupText, chat.Rows[1].FindDeep("Message")!.GetComponent<Hokm.Engine.Text>()!.Value);
        // Reads the conversation from the friend's side, which shows that the server stored the
        // same texts unchanged and in the same order.
        var (_, history) = await friend.PostAsync("api/chats/direct/fetch", new() { ["userId"] = bed.UserId });
        Assert.Equal(["before", MarkupText, "hello back"], history!["messages"]!.AsArray().Select(m => (string)m!["text"]!));

        // Going back drops the subscription, the partner's id and the rows together, so nothing of
        // this conversation remains for the next one.
        bed.Social.Back();
        Assert.Equal("", bed.Socket.pvChatSub);
        Assert.Equal("", bed.Social.activeUserid);
        Assert.Empty(chat.Rows);
    }

    [Fact]
    public async Task A_block_from_the_conversation_closes_it_and_no_further_message_arrives()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var friend = await bed.PeerAsync("Pest");
        await Befriend(bed, friend);
        bed.OpenSocial();
        bed.Social.OpenPrivate(bed.Social.ListOf(ListItems.Kind.Friends)!.listItems.Single());
        bed.StepUntil(() => bed.Social.ConversationOpen, "the conversation");

        bed.Host.Tap(bed.Find("BlockUser"));
        // The tap only records whom the action is for; the block itself happens when the opened
        // panel is confirmed.
        Assert.Equal(friend.UserId, bed.Social.pendingActionId);
        bed.TapOpened(bed.Social.BlockPanel!.FindDeep("Button0")!);
        bed.StepUntil(() => !bed.Social.ConversationOpen && bed.Social.ListOf(ListItems.Kind.Friends)!.listItems.Count == 0, "the block");
        Assert.Equal(bed.Social.FriendsListPanel, bed.Social.OpenPanelStack[^1]);

        await friend.SendPrivateAsync(bed.UserId, "are you there?");
        // Half a second of frames gives the message time to arrive. The raw frames are searched
        // because a closed conversation would show no row even if one came.
        bed.StepFor(0.5);
        Assert.DoesNotContain(bed.Sockets.ReceivedFrames(), f => f.Body.Contains("are you there?", StringComparison.Ordinal));
        // The block also bars the friend from fetching the history over HTTP.
        var (status, _) = await friend.PostAsync("api/chats/direct/fetch", new() { ["userId"] = bed.UserId });
        Assert.NotEqual(HttpStatusCode.OK, status);
        bed.Social.OpenBlockList();
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Blocked)!.Elements.Count() == 1, "the block list");
        bed.Host.Tap(bed.Social.ListOf(ListItems.Kind.Blocked)!.Elements.Single().Node.FindDeep("UnblockButton")!);
        bed.TapOpened(bed.Social.UnblockPanel!.FindDeep("Button0")!);
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Blocked)!.listItems.Count == 0, "the unblock");
    }

    [Fact]
    public async Task The_panel_stack_adds_a_panel_once_and_back_shows_the_one_under_it()
    {
        await using var bed = await SocialTestBed.StartAsync();
        bed.OpenSocial();
        var social = bed.Social;
        Assert.Equal([social.FriendsListPanel!], social.OpenPanelStack);

        // Pushing the panel that is already on top must not add it twice, or Back would seem to do
        // nothing.
        social.Push(social.FriendsListPanel);
        social.OpenRequestsList();
        social.Push(social.RequestsListPanel);
        Assert.Equal([social.FriendsListPanel!, social.RequestsListPanel!], social.OpenPanelStack);
        Assert.False(social.FriendsListPanel!.Active);
        // Unlike the requests list, which hides the friends list, this panel leaves the one
        // beneath it visible.
        social.Push(social.NewFriendPanel);
        Assert.True(social.RequestsListPanel!.Active);

        // The first Back removes the new-friend panel and the second the requests list; the
        // friends list and its tab 0 return.
        social.Back();
        social.Back();
        Assert.Equal([social.FriendsListPanel!], social.OpenPanelStack);
        Assert.True(social.FriendsListPanel.Active);
        Assert.Equal(0, social.tabs!.Index);
    }

    /// <summary>
    /// The friendship comes from requests in both directions: the peer asks first, then the bed's
    /// user sends a request to the peer.
    /// </summary>
    private static async Task Befriend(SocialTestBed bed, SocialPeer peer)
    {
        await peer.AskFriendshipAsync(bed.UserId);
        var (status, _) = await bed.Server.SendAsync(HttpMethod.Post, "api/friendships/requests/users/" + peer.UserId + "/send", bed.Token, "{}");
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
