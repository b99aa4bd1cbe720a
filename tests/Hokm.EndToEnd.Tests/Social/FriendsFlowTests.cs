/*
 * Runs one long scenario in which each stage needs the one before it: verified phones, a request
 * by code, its acceptance, private chat, public chat and a block. SocialTestBed supplies the
 * server, the client and the other player. The client's side is awaited with StepUntil on what its
 * screens show, while the other player's calls are awaited directly.
 */
using Hokm.Client.Api;
using Hokm.Client.Chat;
using Hokm.Protocol;
using Hokm.Testing;

namespace Hokm.EndToEnd.Tests.Social;

/// <summary>
/// A whole social afternoon on a real server: the client's player and another player become friends by friend code,
/// talk privately both ways, meet in the public chat, and one block ends it. The client is the real one with its
/// screens; the other player speaks the same HTTP and STOMP a second client would.
/// </summary>
public sealed class FriendsFlowTests
{
    [Fact]
    public async Task Friends_by_code_talk_privately_and_publicly_until_a_block_stops_them()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var other = await bed.PeerAsync("Nima");
        await bed.VerifyAsync(bed.Token, bed.FreshPhone());
        await bed.VerifyAsync(other.Token, bed.FreshPhone());
        // The phone was verified through the server and not through the client, so the client has
        // to fetch its account again.
        await bed.RefreshAccountAsync();

        bed.OpenSocial();
        bed.Host.Tap(bed.Find("AddFriendButton"));
        bed.Social.friendCodeInput!.Text = Base36.Encode(other.Tag);
        bed.TapOpened(bed.Social.NewFriendPanel!.FindDeep("Button0")!);
        bed.StepUntil(() => bed.Social.RequestSentPanel!.Active, "the request sent");
        await other.AcceptAllAsync();
        bed.TapOpened(bed.Social.RequestSentPanel!.FindDeep("Button0")!);
        bed.Social.OpenFriendsList();
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Friends)!.Elements.Any(), "the new friend");

        // The topic is named after both user ids merged. The other player subscribes before the
        // client writes, because the receive below reads from this subscription.
        var pair = Hokm.Client.Realtime.SocketHandler.MergeObjectIds(bed.UserId, other.UserId);
        await other.Socket.SubscribeAsync(Destinations.PrivateChatTopic(pair));
        bed.TapOpened(bed.Social.ListOf(ListItems.Kind.Friends)!.Elements.Single().Node.FindDeep("ChatButton")!);
        var chat = ChatPanel.Conversation!;
        // Typing waits until the history has filled, so the rows counted below are just the
        // message sent and its answer.
        bed.StepUntil(() => bed.Social.ConversationOpen && !chat.Filling, "the conversation");
        chat.input!.Text = "Salam Nima!";
        chat.SendText();
        Assert.Contains("Salam Nima!", await other.Socket.ReceiveMessageAsync());
        await other.SendPrivateAsync(bed.UserId, "Salam! Bazi?");
        bed.StepUntil(() => chat.Rows.Count == 2, "the answer");
        var bubbles = chat.Rows.Select(r => r.GetComponent<ChatTextElement>()!).ToList();
        // Checks order and side together: the client's own message comes first with own true, the
        // answer second with own false.
        Assert.Equal([("Salam Nima!", true), ("Salam! Bazi?", false)], bubbles.Select(b => (b.text, b.own)));
        Assert.Equal("Nima", bubbles[1].playerName);

        bed.Social.Back();
        bed.Social.BackToMenu();
        bed.WaitForMenu();
        bed.Host.Tap(bed.Find("ButtonChat"));
        var lobby = ChatPanel.Public!;
        bed.StepUntil(() => !lobby.Filling, "the public history");
        // Sent after the history has filled, so this row can only come from the live channel.
        // Reopening the panel below then has to bring the same text back from the history.
        await other.SendPublicAsync("Who plays a league table?");
        bed.StepUntil(() => lobby.Rows.Any(r => r.GetComponent<ChatTextElement>()?.text == "Who plays a league table?"), "the live public message");
        bed.Host.Tap(lobby.Node.FindDeep("BackButton")!);
        bed.Host.Tap(bed.Find("ButtonChat"));
        bed.StepUntil(() => !lobby.Filling && lobby.Rows.Count > 0, "the public history again");
        Assert.Contains(lobby.Rows, r => r.GetComponent<ChatTextElement>() is { text: "Who plays a league table?", own: false });

        bed.Host.Tap(bed.Find("ButtonFriends"));
        // The handler is matched against null first, since the condition is already tested while
        // the social screen may still be loading.
        bed.StepUntil(() => ChatMenuHandler.instance is { } s && s.ListOf(ListItems.Kind.Friends)!.Elements.Any(), "the friends again");
        bed.Social.AskToBlock(other.UserId);
        bed.TapOpened(bed.Social.BlockPanel!.FindDeep("Button0")!);
        bed.StepUntil(() => bed.Social.ListOf(ListItems.Kind.Friends)!.listItems.Count == 0, "the block");
        await other.SendPrivateAsync(bed.UserId, "still there?");
        // An absent message can't be waited for, so the client runs on for half a second. The
        // check then reads the raw frames and not the chat rows, and so would also catch a message
        // that arrived without being shown.
        bed.StepFor(0.5);
        Assert.DoesNotContain(bed.Sockets.ReceivedFrames(), f => f.Body.Contains("still there?", StringComparison.Ordinal));
    }
}
