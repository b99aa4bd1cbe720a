/*
 * Builds and sends the STOMP frames for rooms, matches, chats and subscriptions. Public methods
 * choose a destination and a body, then hand them to SendFrame, SendHandBuilt, SubscribeTo or
 * UnsubscribeFrom. Destinations use roomId and matchId as they are at the moment of the call, so
 * those fields must be set first, as the event handlers do. Subscription ids are kept in fields,
 * where OnReceipt compares the match ones with incoming receipts and the unsubscribe methods find
 * them again. With no socket object, the frame helpers send nothing and raise no error.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Hokm.Client.Platform;
using Hokm.Protocol;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>Persian and other non-ASCII text goes out as itself, not as \u escapes, so byte counts match the text.</summary>
    private static readonly JsonSerializerOptions BodyJson = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public void SendCreate(int league, bool friendly, bool chatMatch)
    {
        // Checked before the fields are set, so a failed attempt leaves the previous match choice
        // intact. Created reads these fields when the server answers.
        if (!SocketOpen())
        {
            OpenErrorconnection();
            return;
        }

        friendlyMatch = friendly;
        chatRoomatch = chatMatch;
        activeLeauge = league;
        // Friendly wins over the league: (6, friendly) gives "friendly", 6 alone gives "free", and
        // 3 gives "3".
        var type = friendly ? "friendly" : league == 6 ? "free" : Decimal(league);
        SendFrame(Destinations.CreateRoom, new JsonObject { ["type"] = type });
    }

    public void startMatchLeaugeEvent() =>
        SendFrame(Destinations.RoomAction(roomId, RoomActions.Start), new JsonObject { ["type"] = Decimal(activeLeauge) });

    public void CancelMatchLeaugeEvent() =>
        SendFrame(Destinations.RoomAction(roomId, RoomActions.Cancel), new JsonObject { ["type"] = Decimal(activeLeauge) });

    public void startChatMatchEvent() =>
        SendFrame(Destinations.GeneralChatInvite, new JsonObject { ["tableType"] = Decimal(activeLeauge), ["roomId"] = roomId });

    public void JoinChatMatch(string roomid)
    {
        // The subscriptions below read the field, not the parameter, so it must be set before
        // them.
        roomId = roomid;
        SendFrame(Destinations.RoomAction(roomid, RoomActions.Join), null);
        eventSub();
        eventSub2();
    }

    public void JoinFriendlyMatch()
    {
        // friendUserRoomId comes from the Invited event; it becomes the current room so that the
        // two subscriptions target it.
        roomId = friendUserRoomId;
        SendFrame(Destinations.RoomAction(friendUserRoomId, RoomActions.Join), null);
        eventSub();
        eventSub2();
    }

    /// <summary>
    /// Created calls this for a friendly match, once roomId is known; friendUserId must have been
    /// set by then.
    /// </summary>
    public void SendFriendlyGameReq() =>
        SendHandBuilt(Destinations.RoomAction(roomId, RoomActions.Invite), new JsonObject { ["userId"] = friendUserId });

    /// <summary>
    /// Sent by OnReceipt for the first confirmed pair of match subscriptions; later confirmations
    /// send Fetch instead.
    /// </summary>
    public void Ready() => SendFrame(Destinations.MatchAction(matchId, MatchActions.Ready), null);

    public void Fetch() => SendFrame(Destinations.MatchAction(matchId, MatchActions.Fetch), null);

    public void SendCard(string card)
    {
        // turn holds the seat from the last Turn event and 0 is the local player, so a card chosen
        // during another seat's turn is not sent.
        if (turn != 0)
            return;
        TableMenu?.HideKicked();
        SendFrame(Destinations.MatchAction(matchId, MatchActions.Play), new JsonObject { ["card"] = card });
    }

    public void SendHokm(string suit) =>
        SendFrame(Destinations.MatchAction(matchId, MatchActions.SelectHokm), new JsonObject { ["cardType"] = suit });

    /// <param name="type">"emoji" or "dialog"; the member carrying the index has the same name.</param>
    public void SendGameChatMessage(string type, int index) =>
        SendHandBuilt(Destinations.MatchAction(matchId, type), new JsonObject { [type] = index });

    /// <param name="type">"text" with the message, or "emoji" with the index as text.</param>
    public void SendPublicChatMessage(string type, string content) =>
        SendHandBuilt(Destinations.GeneralChatSend, new JsonObject { [type] = content });

    public void SendPVChatMessage(string otherUserId, string type, string content) =>
        SendHandBuilt(Destinations.DirectChatSend, new JsonObject { ["userId"] = otherUserId, [type] = content });

    /// <summary>
    /// Runs, together with error, when the CONNECTED frame arrives.
    /// </summary>
    public void Subscribe() => recipte = SubscribeTo(Destinations.UserRooms);

    public void error() => errorRecipte = SubscribeTo(Destinations.UserError);

    public void eventSub() => recipte2 = SubscribeTo(Destinations.RoomTopic(roomId));

    public void eventSub2() => recipte3 = SubscribeTo(Destinations.RoomQueue(roomId));

    /// <summary>
    /// OnReceipt waits for this id before it accepts the queue's. Subscribing again replaces the
    /// id, so an older receipt no longer matches.
    /// </summary>
    public void eventSubMatch() => recipteEventSubMatch = SubscribeTo(Destinations.MatchTopic(matchId));

    public void eventSubMatch2() => recipteEventSubMatch2 = SubscribeTo(Destinations.MatchQueue(matchId));

    /// <summary>
    /// Call it while matchId still belongs to the subscription, because the destination is rebuilt
    /// from the current value.
    /// </summary>
    public void eventUnSubMatch() => UnsubscribeFrom(recipteEventSubMatch, Destinations.MatchTopic(matchId));

    public void eventUnSubMatch2() => UnsubscribeFrom(recipteEventSubMatch2, Destinations.MatchQueue(matchId));

    public void publicChatSubscribe()
    {
        if (!SocketOpen())
        {
            OpenErrorconnection();
            return;
        }

        publicChatSub = SubscribeTo(Destinations.GeneralChatTopic);
    }

    public void publicChatUNSubscribe()
    {
        // An empty id means not subscribed, so a second call sends nothing.
        if (publicChatSub.Length == 0)
            return;
        UnsubscribeFrom(publicChatSub, Destinations.GeneralChatTopic);
        publicChatSub = "";
    }

    /// <summary>
    /// The topic depends on both ids but not on their order, so both players reach the same one.
    /// </summary>
    public void PVChatSubscribe(string otherUserId) =>
        pvChatSub = SubscribeTo(Destinations.PrivateChatTopic(MergeObjectIds(PlayerUserId(), otherUserId)));

    public void PVChatUNSubscribe(string otherUserId)
    {
        if (pvChatSub.Length == 0)
            return;
        UnsubscribeFrom(pvChatSub, Destinations.PrivateChatTopic(MergeObjectIds(PlayerUserId(), otherUserId)));
        pvChatSub = "";
    }

    /// <summary>
    /// The pair id both players of a private chat compute alike: the head of the smaller id and the tail of the
    /// larger, split after 12 characters. Ids shorter than that give what they have.
    /// </summary>
    public static string MergeObjectIds(string a, string b)
    {
        // Example: "aaaaaaaaaaaa1111" and "bbbbbbbbbbbb2222" give "aaaaaaaaaaaa2222" in either
        // argument order. The comparison is ordinal, so the device's culture cannot change which
        // id is the smaller.
        var (small, large) = string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);
        const int split = 12;
        return small[..Math.Min(split, small.Length)] + (large.Length > split ? large[split..] : "");
    }

    /// <summary>
    /// False as well when ws is null, since null does not equal Open.
    /// </summary>
    private bool SocketOpen() => ws?.State == WebSocketConnectionState.Open;

    private string SubscribeTo(string destination)
    {
        // One id serves as both subscription id and receipt, so the server's receipt-id tells
        // which subscription it confirms. It is returned even when ws is null, so having an id
        // does not prove that the frame went out.
        var id = Guid.NewGuid().ToString();
        var frame = new StompMessage(StompFrame.SUBSCRIBE);
        frame["id"] = id;
        frame["receipt"] = id;
        frame["destination"] = destination;
        ws?.Send(serializer.Serialize(frame));
        return id;
    }

    private void UnsubscribeFrom(string id, string destination)
    {
        var frame = new StompMessage(StompFrame.UNSUBSCRIBE);
        frame["id"] = id;
        frame["destination"] = destination;
        ws?.Send(serializer.Serialize(frame));
    }

    private void SendFrame(string destination, JsonObject? body)
    {
        // A null body, as for join, ready and fetch, becomes an empty frame body rather than "{}".
        var frame = new StompMessage(StompFrame.SEND, body?.ToJsonString(BodyJson) ?? "");
        frame["message-id"] = Guid.NewGuid().ToString();
        frame["destination"] = destination;
        ws?.Send(serializer.Serialize(frame));
    }

    /// <summary>The frames the server reads by their content-length, written by hand rather than by the serializer.</summary>
    private void SendHandBuilt(string destination, JsonObject body)
    {
        var json = body.ToJsonString(BodyJson);
        // Counts bytes, not characters: {"text":"سلام"} has 15 characters but 19 bytes, as each
        // Persian letter takes two. A character count would cut the text short.
        var length = Encoding.UTF8.GetByteCount(json).ToString(CultureInfo.InvariantCulture);
        // The empty line ends the headers and the NUL ends the frame; the NUL is not part of
        // content-length.
        ws?.Send("SEND\ndestination:" + destination + "\ncontent-length:" + length + "\n\n" + json + "\0");
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
