using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Protocol;

namespace Hokm.Server.Game;

/// <summary>
/// Turns a client's SEND frame into a call on the <see cref="GameHub"/>. The STOMP endpoint hands over every frame with
/// the sender's user id (from the socket's token, never from the body); frames for other destinations are left to it.
/// </summary>
public sealed class GameMessageRouter
{
    private readonly GameHub hub;

    public GameMessageRouter(GameHub hub)
    {
        this.hub = hub;
    }

    /// <summary>False when the destination is not the game's; true when it was handled, refused or not.</summary>
    public bool TryHandle(string userId, string destination, string body)
    {
        if (destination == Destinations.CreateRoom)
        {
            hub.CreateRoom(userId, Text(body, "type"));
            return true;
        }
        if (TrySplit(destination, Destinations.RoomsPrefix, out var roomId, out var roomAction))
            return HandleRoom(userId, roomId, roomAction, body);
        if (TrySplit(destination, Destinations.MatchesPrefix, out var matchId, out var matchAction))
            return HandleMatch(userId, matchId, matchAction, body);
        return false;
    }

    private bool HandleRoom(string userId, string roomId, string action, string body)
    {
        switch (action)
        {
            case RoomActions.Start:
                hub.StartRoom(userId, roomId);
                return true;
            case RoomActions.Cancel:
                hub.CancelRoom(userId, roomId);
                return true;
            case RoomActions.Join:
                hub.JoinRoom(userId, roomId);
                return true;
            case RoomActions.Invite:
                hub.InviteToRoom(userId, roomId, Text(body, "userId"));
                return true;
            default:
                return false;
        }
    }

    private bool HandleMatch(string userId, string matchId, string action, string body)
    {
        switch (action)
        {
            case MatchActions.Ready:
                hub.Ready(userId, matchId);
                return true;
            case MatchActions.Fetch:
                hub.Fetch(userId, matchId);
                return true;
            case MatchActions.Play:
                hub.Play(userId, matchId, Text(body, "card"));
                return true;
            case MatchActions.SelectHokm:
                hub.SelectHokm(userId, matchId, Text(body, "cardType"));
                return true;
            case MatchActions.Emoji:
                if (Number(body, "emoji") is { } emoji)
                    hub.Emoji(userId, matchId, emoji);
                return true;
            case MatchActions.Dialog:
                if (Number(body, "dialog") is { } dialog)
                    hub.Dialog(userId, matchId, dialog);
                return true;
            default:
                return false;
        }
    }

    private static bool TrySplit(string destination, string prefix, out string id, out string action)
    {
        id = action = "";
        if (!destination.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var rest = destination.AsSpan(prefix.Length);
        var slash = rest.IndexOf('/');
        if (slash <= 0 || rest[(slash + 1)..].Contains('/'))
            return false;
        id = rest[..slash].ToString();
        action = rest[(slash + 1)..].ToString();
        return true;
    }

    /// <summary>A member's value as text, whether the client wrote it as a string or a number; null when absent or unreadable.</summary>
    private static string? Text(string body, string member)
    {
        var node = Member(body, member);
        if (node is not JsonValue value)
            return null;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            _ => null,
        };
    }

    private static int? Number(string body, string member) =>
        int.TryParse(Text(body, member), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : null;

    private static JsonNode? Member(string body, string member)
    {
        try
        {
            return JsonNode.Parse(body) is JsonObject obj ? obj[member] : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
