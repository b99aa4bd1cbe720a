using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.Api;

namespace Hokm.Client.Realtime;

/// <summary>
/// An open chat-table invitation, as the "Invite" event announces it, with the table's fee, reward and sets looked up
/// in the room definitions. Its time runs from when it arrived here, so a device clock that is off by any amount
/// still shows it for its whole time.
/// </summary>
public sealed class MatchReqList
{
    public int creatorAvatar;
    public string creatorName = "";
    public string fee = "";
    public string level = "";
    public string roomID = "";
    public string reward = "";
    public string score = "";
    public string turns = "";
    public int timeout;
    public int league;
    public DateTime starttime;

    public DateTime EndTime => starttime.AddSeconds(timeout);

    /// <summary>The invitation of an "Invite" event, or null when its table type names no room definition here.</summary>
    public static MatchReqList? FromInvite(JsonObject body, IReadOnlyList<RoomInfo> rooms, DateTime arrival)
    {
        var inviter = JsonMembers.Object(body, "user");
        var level = JsonMembers.Text(body, "tableType");
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1 || number > rooms.Count)
            return null;
        var room = rooms[number - 1];
        return new MatchReqList
        {
            creatorAvatar = JsonMembers.ShortOrEmpty(inviter, "avatar"),
            creatorName = JsonMembers.Text(inviter, "name"),
            fee = Decimal(room.roomfee),
            level = level,
            roomID = JsonMembers.Text(body, "roomId"),
            reward = Decimal(room.roomwinreward),
            score = JsonMembers.Text(inviter, "score"),
            turns = Decimal(room.roomturns),
            timeout = JsonMembers.Int(body, "timeout"),
            league = JsonMembers.Int(inviter, "league"),
            starttime = arrival,
        };
    }

    /// <summary>The share of its time left at <paramref name="now"/>, 0 to 1.</summary>
    public float TimeLeft(DateTime now)
    {
        var total = (EndTime - starttime).TotalSeconds;
        return total <= 0 ? 0f : (float)Math.Clamp((EndTime - now).TotalSeconds / total, 0d, 1d);
    }

    /// <summary>
    /// Ascending by start time, by exchanges: entry i and a later entry j change places when i starts strictly later.
    /// Stamped on arrival, equal times are neighbours in arrival order and stay so.
    /// </summary>
    public static void Sort(List<MatchReqList> list)
    {
        for (var i = 0; i < list.Count - 1; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
            {
                if (list[i].starttime > list[j].starttime)
                    (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
