/*
 * Fills in the end-of-match view and clears the match from the socket handler. Setinfo reads the
 * selected league's room and the player record, shows the rewards, stores values in PlayerPrefs,
 * reports analytics and then calls ForgetMatch. The advert path runs separately: ShowAdForFreeGem
 * starts the advert, and setEndGameReward adds the booked gems to the number already on the label,
 * so it needs Setinfo to have written that label first.
 */
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The result view on a win or lose panel: the league table's rewards, the settings the menu reads, leaving the match.</summary>
public sealed class ResultPanel : Component
{
    public Text? GemReward;
    public Text? Xp;
    public Text? Score;
    public bool Win;
    public Text? AdRewardNum;
    internal Node? AdButton;

    public void Setinfo()
    {
        var socket = SocketHandler.instance;
        var i = PlayerPrefs.GetInt("SelectedLeague", 0);
        var record = Infos.Instance;
        var rooms = NetHandler.instance?.Rooms;
        var analytics = NetHandler.instance?.GameAnalyticsSDKEnable == true;
        // A friendly match, or a missing player record, skips rewards, reward analytics and the
        // Temp values; the match is still forgotten below. A null socket counts as not friendly.
        if (socket?.friendlyMatch != true && record != null)
        {
            if (AdRewardNum != null)
                AdRewardNum.Value = "+" + CardDealer.Digits(record.endGameGemReward);
            if (AdButton != null)
                AdButton.Active = record.endGameGemReward > 0;
            // The saved league is used as an index into the rooms, so a list that is missing or
            // shorter than the saved value gives null and no rewards are shown.
            var room = rooms != null && i >= 0 && i < rooms.Count ? rooms[i] : null;
            if (room != null)
                ShowRewards(room, record);
            if (analytics && room != null)
            {
                var outcome = Win ? ":Win" : ":Lose";
                // A player's first match (games is 0) passes both this test and the next one and
                // sends two events; games 1 to 19 send only this one, and from 20 on neither is
                // sent.
                if (record.games < 20)
                    ClientApp.Analytics.DesignEvent(record.FTUEeventMatchs + outcome);
                if (record.games == 0)
                    ClientApp.Analytics.DesignEvent(record.FTUEeventFirstMatchs + outcome);
                // The JSON is put together by hand. Table numbers start at one, so league index 0
                // is reported as "Table1".
                ClientApp.Analytics.CustomEvent("resource", "{\"flow\":\"source\",\"currency\":\"Gem\",\"amount\":"
                    + CardDealer.Digits(Win ? room.roomwinreward : room.roomlosereward) + ",\"itemType\":\"Games\",\"itemId\":\"Table" + CardDealer.Digits(i + 1) + "\"}");
            }
            PlayerPrefs.SetInt("Templeague", record.league);
            PlayerPrefs.SetInt("TempScore", record.score);
        }
        ForgetMatch(socket);
        // Sent for friendly matches too, since it stands outside the reward block; without a
        // record the score is 0.
        if (analytics)
            ClientApp.Analytics.CustomEvent("progression", "{\"status\":\"complete\",\"name\":\"Table" + CardDealer.Digits(i + 1) + "\",\"score\":" + CardDealer.Digits(record?.level ?? 0) + "}");
    }

    private void ShowRewards(RoomInfo room, Infos record)
    {
        if (Win)
        {
            Set(GemReward, room.roomwinreward);
            Set(Xp, room.roomwinpoint);
            Set(Score, room.roomwinscore);
            PlayerPrefs.SetInt("TemCurrentXp", (int)record.xp);
            PlayerPrefs.SetInt("TemTargetXp", (int)record.xpTarget);
            PlayerPrefs.SetInt("TempWinPoint", room.roomwinpoint);
        }
        else
        {
            // A loss shows gems and score only. The parent of the Xp label is hidden, so whatever
            // else sits under that parent goes with it.
            Set(GemReward, room.roomlosereward);
            Set(Score, room.roomlosescore);
            if (Xp != null)
                Xp.Node.Parent!.Active = false;
        }
    }

    private static void Set(Text? label, int value)
    {
        if (label != null)
            label.Value = CardDealer.Digits(value);
    }

    /// <summary>Unsubscribes the match and clears its state in the channel.</summary>
    internal static void ForgetMatch(SocketHandler? socket)
    {
        // With no socket handler there is no match state to clear.
        if (socket == null)
            return;
        socket.eventUnSubMatch();
        socket.eventUnSubMatch2();
        socket.Hokm = "";
        socket.Hakem = "";
        socket.recipteEventSubMatch = "";
        socket.recipteEventSubMatch2 = "";
        socket.recipteEventSubMatchRecive = false;
        socket.UsersInfo = false;
        socket.playerTurn = false;
        socket.firstready = false;
        socket.stopEveryMatchRecive = false;
        socket.nextSet = 0;
        // Clears the lists in place, so anything holding the same list sees it emptied.
        socket.users.Clear();
        socket.cards.Clear();
    }

    /// <summary>The confirm button: back to the menu, which refreshes the player record on arrival.</summary>
    public void OKbtn() => CardDealer.instance?.LeaveMatch();

    /// <summary>The advert button: watches the "EndGame" advert, whose claim adds its gems to the shown reward.</summary>
    public void ShowAdForFreeGem()
    {
        if (AdAdmin.instance is not { } ads)
        {
            Log.Warning("No advert dispatcher is running; the end-game advert is not offered");
            return;
        }
        // The placement has to be named before the button call, so that the advert runs as the
        // end-game one.
        ads.PlacementName = AdAdmin.EndGame;
        ads.ShowAdBtn();
    }

    /// <summary>Adds the gems the end-game claim booked to the gem reward shown.</summary>
    public void setEndGameReward(int booked)
    {
        // Hidden before the label check, so the advert cannot be started again from here even on a
        // panel without a gem label.
        if (AdButton != null)
            AdButton.Active = false;
        if (GemReward == null)
            return;
        // The label's own text is the running total: "50" with 20 booked becomes 70. Text that is
        // not a plain integer, such as an empty label, counts as 0.
        var shown = int.TryParse(GemReward.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        GemReward.Value = CardDealer.Digits(shown + booked);
    }
}
