using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Client.Platform;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>Entry of every received text (one whole WebSocket message). A frame that fails is dropped alone.</summary>
    public void HandleReceivedMessage(string text)
    {
        lastRecive = host.Clock.LocalNow;
        try
        {
            var frame = serializer.Deserialize(text);
            if (frame.Command == StompFrame.CONNECTED)
            {
                username = frame["user-name"];
                Subscribe();
                error();
            }

            if (!TryParseBody(frame, out var body))
                return;
            if (body.ContainsKey("action"))
                HandleSnapshot(text, frame, body);
            else
                EventFun(frame, body);
        }
        catch (Exception e)
        {
            Log.Warning("Received frame dropped: " + e.Message);
        }
    }

    /// <summary>Dispatches one received text: receipts when its body has no "event", otherwise the named event.</summary>
    public void EventFun(string text)
    {
        try
        {
            var frame = serializer.Deserialize(text);
            if (TryParseBody(frame, out var body))
                EventFun(frame, body);
        }
        catch (Exception e)
        {
            Log.Warning("Received frame dropped: " + e.Message);
        }
    }

    private void EventFun(StompMessage frame, JsonObject body)
    {
        if (!body.ContainsKey("event"))
        {
            OnReceipt(frame.Command == "RECEIPT" ? frame["receipt-id"] : "");
            return;
        }

        if (stopEveryMatchRecive)
            return;
        HandleEvent(body);
    }

    /// <summary>
    /// Ready goes out once the server has confirmed both match subscriptions, topic first; the same confirmation
    /// after a re-subscription in the same match asks for the full state instead.
    /// </summary>
    private void OnReceipt(string receiptId)
    {
        if (receiptId.Length == 0)
            return;
        if (receiptId == recipteEventSubMatch)
            recipteEventSubMatchRecive = true;
        if (receiptId != recipteEventSubMatch2 || !recipteEventSubMatchRecive)
            return;
        if (!firstready)
        {
            Ready();
            firstready = true;
        }
        else
        {
            Fetch();
        }
    }

    private static bool TryParseBody(StompMessage frame, out JsonObject body)
    {
        body = new JsonObject();
        if (frame.Body.Length == 0)
            return true;
        try
        {
            if (JsonNode.Parse(frame.Body) is not JsonObject parsed)
                return false;
            body = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // Not JSON, or text that is not even valid UTF-16 (a lone surrogate): the frame does not parse.
            return false;
        }
    }
}
