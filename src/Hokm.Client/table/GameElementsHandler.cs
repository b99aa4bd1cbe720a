/*
 * Shows one character for each of the other three seats and sends the analytics of a table's
 * start. ShowCharacters picks from lists that the screen builder fills in avatar order.
 * SendAnalytics has StartEvents build text lines, which Send splits again into a kind and a
 * payload.
 */
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>Seats the other players' characters by their avatars and reports the start of a table to analytics.</summary>
public sealed class GameElementsHandler : Component
{
    public static GameElementsHandler? instance { get; private set; }

    public List<Node> FrontCharacters = new();
    public List<Node> RightCharacters = new();
    public List<Node> LeftCharacters = new();

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the static only while it still points here, so a newer handler that has taken
        // over stays registered.
        if (instance == this)
            instance = null;
    }

    public void ShowCharacters(List<user> users)
    {
        // Everything is hidden first, so a second call with other users leaves no earlier
        // character standing.
        foreach (var character in FrontCharacters.Concat(RightCharacters).Concat(LeftCharacters))
            character.Active = false;
        Show(FrontCharacters, users, 2);
        Show(RightCharacters, users, 1);
        Show(LeftCharacters, users, 3);
    }

    private static void Show(List<Node> characters, List<user> users, int seat)
    {
        if (seat >= users.Count || characters.Count == 0)
            return;
        // An avatar number outside the list falls to the nearest end: with eight characters, 12
        // shows the last one and -1 the first.
        var index = Math.Clamp(users[seat].avatar, 0, characters.Count - 1);
        characters[index].Active = true;
    }

    public void SendAnalytics(List<user> users, Infos? record)
    {
        if (NetHandler.instance?.GameAnalyticsSDKEnable != true || record == null)
            return;
        foreach (var e in StartEvents(users, record, SocketHandler.instance))
            Send(e);
    }

    /// <summary>The analytics events of a table's start, as "kind payload" lines, with the match labels stored on the record.</summary>
    public static List<string> StartEvents(List<user> users, Infos record, SocketHandler? socket)
    {
        // The stored league counts from 0 and the labels from 1, so league 0 is reported as
        // Table1. A league without a room gives a fee of 0.
        var selected = PlayerPrefs.GetInt("SelectedLeague", 0);
        var l = CardDealer.Digits(selected + 1);
        var g = record.games;
        var rooms = NetHandler.instance?.Rooms;
        var fee = rooms != null && selected >= 0 && selected < rooms.Count ? rooms[selected].roomfee : 0;
        var events = new List<string>
        {
            "progression start Table" + l + " " + CardDealer.Digits(record.level),
            "resource sink Gem " + CardDealer.Digits(fee) + " Games Table" + l,
        };
        var login = CardDealer.Digits(PlayerPrefs.GetInt("LoginCounter", 0));
        string kind;
        string? extra = null;
        if (socket?.friendlyMatch == true)
        {
            kind = ":TableFriendly:2Pv2B";
        }
        else if (socket?.chatRoomatch == true)
        {
            kind = ":Table" + l + ":2Pv2B";
        }
        else
        {
            var botPartner = users.Count > 2 && users[2].IsBot;
            kind = ":Table" + l + (botPartner ? ":1PV2B" : ":2Pv2B");
            extra = "Games" + (botPartner ? ":1PV2B" : ":2Pv2B") + ":Table" + l;
        }
        // The count is of games already played, so 0 to 19 give the labels Match:1 to Match:20. A
        // first game adds both this event and the FirstMatch one below.
        if (g < 20)
        {
            record.FTUEeventMatchs = "(FTUE)Match:" + CardDealer.Digits(g + 1) + kind;
            events.Add("design " + record.FTUEeventMatchs);
        }
        if (g == 0)
        {
            record.FTUEeventFirstMatchs = "(FTUE)FirstMatch:Login" + login + kind;
            events.Add("design " + record.FTUEeventFirstMatchs);
        }
        if (extra != null)
            events.Add("design " + extra);
        return events;
    }

    private static void Send(string line)
    {
        // Splits at the first space only: "progression start Table1 3" gives the kind
        // "progression" and the payload "start Table1 3". Each line from StartEvents holds such a
        // space.
        var space = line.IndexOf(' ');
        var kind = line[..space];
        var payload = line[(space + 1)..];
        if (kind == "design")
            ClientApp.Analytics.DesignEvent(payload);
        else
            ClientApp.Analytics.CustomEvent(kind, payload);
    }
}
