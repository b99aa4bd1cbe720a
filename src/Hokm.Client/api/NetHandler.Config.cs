/*
 * Loads the server configuration at start-up and spreads it over this handler's lists and the
 * Infos record. ReadMetaData requests the subtrees, and OnMetaData starts the account request,
 * stores the tree in responseMeta, applies the heartbeat times and calls ParseConfiguration. The
 * parsers then read responseMeta from three threads while the caller blocks, so responseMeta must
 * be set first and no two threads may write the same field. A new setting belongs in the parser
 * whose thread already owns its target.
 */
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;

namespace Hokm.Client.Api;

public sealed partial class NetHandler
{
    /// <summary>The configuration subtrees the client reads, in the order they are requested.</summary>
    public static readonly IReadOnlyList<string> ConfigKeys =
        ["tables", "rewards", "advertisement", "chat", "client", "markets", "splash", "leaderboards"];

    public List<RoomInfo> Rooms = new();
    public List<Reward> chancWheel = new();
    /// <summary>
    /// Gems per ladder step, in the server's order. VideoCompleteMultiStep indexes it by the step
    /// being claimed when the answer names no gems, so position matters.
    /// </summary>
    public List<int> Pelekan = new();
    public List<Strik> striks = new();

    /// <summary>Holds "chat"."enabled" as it stands: true means the public chat is switched on.</summary>
    public bool chatDisabled;

    /// <summary>The configuration request's address; commas between keys are sent as "%2c".</summary>
    public string ConfigAddress => ServerAddress + "api/configs/subtree?keys=" + string.Join("%2c", ConfigKeys.Select(Uri.EscapeDataString));

    public void ReadMetaData() => client!.Get(ConfigAddress, OnMetaData);

    private void OnMetaData(ApiResponse response)
    {
        CanvasLoadingUI.instance?.CheckProgressBar(0.5f);
        // Sent before the configuration is examined, so a refused or unreadable configuration does
        // not hold back the account. The 1 marks the start-up path, which leads to the splash.
        GetUserinfo(1);
        // Despite its name, printLogs decides whether the configuration is used at all: when it is
        // false, the lists, heartbeat times and update address keep their earlier values.
        if (!printLogs || !response.IsSuccess)
            return;
        try
        {
            responseMeta = JsonMembers.Parse(response.Text);
            // Both times go through locals so that a bad second value leaves the old pair intact.
            // Whole seconds only: 2500 ms gives 2, and 999 ms throws.
            var interval = JsonMembers.PositiveSeconds(responseMeta, "client.heartbeat2.intervalMs");
            var timeOut = JsonMembers.PositiveSeconds(responseMeta, "client.heartbeat2.timeoutMs");
            heartbeat = interval;
            heartbeattimeOut = timeOut;
            // A channel that already exists holds its own copies of the times, so they are passed
            // on here.
            if (RealtimeChannel is { } channel)
            {
                channel.heartbeat = heartbeat;
                channel.heartbeattimeOut = heartbeattimeOut;
            }
            PlayerPrefs.SetString("updateUrl", JsonMembers.Text(responseMeta, $"client.markets.{MarketKey}.update.url"));
        }
        catch (Exception e)
        {
            // A missing update address also ends here: the heartbeat times stay applied, but no
            // parser runs and the progress bar does not reach 0.7.
            Log.Warning("The configuration could not be read: " + e.Message);
            return;
        }
        ParseConfiguration();
        CanvasLoadingUI.instance?.CheckProgressBar(0.7f);
    }

    /// <summary>
    /// Runs the parsers on three threads at once and waits for all of them. They only read the tree and write disjoint
    /// targets. A parser that meets a bad member ends its own thread's work; what it set before stays, and the others finish.
    /// </summary>
    public void ParseConfiguration()
    {
        // One slot per thread, so the threads never write the same element. The slots are read
        // only after the joins, which also keeps the logging on the calling thread.
        var failures = new string?[3];
        var threads = new[]
        {
            new Thread(() => failures[0] = RunParsers(ReadAdvertisement, Setting)) { Name = "config-advertisement", IsBackground = true },
            new Thread(() => failures[1] = RunParsers(ReadDailyReward)) { Name = "config-rewards", IsBackground = true },
            new Thread(() => failures[2] = RunParsers(ReadRoom)) { Name = "config-rooms", IsBackground = true },
        };
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        foreach (var failure in failures.OfType<string>())
            Log.Warning(failure);
    }

    public void ReadRoom()
    {
        Rooms.Clear();
        var tables = JsonMembers.Array(responseMeta, "tables");
        // Stops one short of the end, so the last table never becomes a room: five tables give
        // Rooms[0] to Rooms[3], and one table or none gives an empty list.
        for (var i = 0; i < tables.Count - 1; i++)
        {
            var t = tables[i];
            var room = new RoomInfo();
            // A fee of JSON null selects the short form, where only the turns are read. A table
            // without the member at all throws and ends the parser.
            if (JsonMembers.Member(t, "fee") is not null)
            {
                room.roomfee = JsonMembers.Int(t, "fee");
                room.roomturns = JsonMembers.Int(t, "turns");
                room.roomlosepoint = JsonMembers.Int(t, "lose.xp");
                room.roomlosereward = JsonMembers.Int(t, "lose.gem");
                room.roomlosescore = JsonMembers.Int(t, "lose.score");
                room.roomwinpoint = JsonMembers.Int(t, "win.xp");
                room.roomwinreward = JsonMembers.Int(t, "win.gem");
                room.roomwinscore = JsonMembers.Int(t, "win.score");
            }
            else
            {
                room.roomturns = JsonMembers.Int(t, "turns");
            }
            // Added only once fully read, so a bad table leaves the complete rooms before it and
            // no half-filled one.
            Rooms.Add(room);
        }
    }

    public void ReadDailyReward()
    {
        var infos = Record;
        chancWheel.Clear();
        foreach (var w in JsonMembers.Array(responseMeta, "rewards.chanceWheel.items"))
        {
            var reward = new Reward();
            // Either prize may be absent and then keeps Reward's initial value. A member that is
            // present but null still throws, because Has only tests for the name.
            if (JsonMembers.Has(w, "gem"))
                reward.gem = JsonMembers.Int(w, "gem");
            if (JsonMembers.Has(w, "chat"))
                reward.chat = JsonMembers.Int(w, "chat");
            chancWheel.Add(reward);
        }
        infos.firstWheelAd = JsonMembers.Bool(responseMeta, "rewards.chanceWheel.showAd");
        // Read as a 16-bit number although the field is an int, so a value above 32767 throws
        // instead of being stored.
        infos.wheelAdTimer = JsonMembers.Short(responseMeta, "rewards.chanceWheel.intervalHour");
        foreach (var s in JsonMembers.Array(responseMeta, "rewards.ladder.steps"))
            Pelekan.Add(JsonMembers.Int(s, "gem"));
        foreach (var d in JsonMembers.Array(responseMeta, "rewards.dailyStreak"))
        {
            var step = new Strik { day = JsonMembers.Int(d, "day") };
            if (JsonMembers.Has(d, "gem"))
                step.Gem = JsonMembers.Int(d, "gem");
            if (JsonMembers.Has(d, "chat"))
                step.chat = JsonMembers.Int(d, "chat");
            striks.Add(step);
        }
        // The paths below are relative to this node. They come last, so an error in the wheel,
        // ladder or streak leaves these four amounts at their old values.
        var advertisement = JsonMembers.At(responseMeta, "rewards.advertisement");
        infos.shopadnumber = JsonMembers.Int(advertisement, "bundle.count");
        infos.shopadreward = JsonMembers.Int(advertisement, "bundle.gem");
        infos.endGameGemReward = JsonMembers.Int(advertisement, "endGame.gem");
        infos.bannerGemReward = JsonMembers.Int(advertisement, "banner.gem");
    }

    public void ReadAdvertisement()
    {
        var infos = Record;
        infos.adcpm = JsonMembers.Double(responseMeta, "advertisement.cpm");
        infos.adBanner = JsonMembers.Bool(responseMeta, "advertisement.banner.enabled");
        // Image and link are required only while the banner is on; when it is off, they are not
        // read and keep their earlier values.
        if (infos.adBanner)
        {
            infos.linkImageBanner = JsonMembers.Text(responseMeta, "advertisement.banner.image");
            infos.linkBanner = JsonMembers.Text(responseMeta, "advertisement.banner.link");
        }
        infos.adBannerTapsell = JsonMembers.Bool(responseMeta, "advertisement.banner.tapsell");
    }

    public void Setting()
    {
        var infos = Record;
        infos.rulePanel = JsonMembers.Bool(responseMeta, $"client.markets.{MarketKey}.rulePanel");
        chatDisabled = JsonMembers.Bool(responseMeta, "chat.enabled");
        infos.chatTimeoutSec = JsonMembers.Double(responseMeta, "chat.timeoutSec");
        // The text "false" takes the place of an address when the splash is off, so readers of
        // splashBackUrl must test for it before using it as one.
        infos.splashBackUrl = JsonMembers.Bool(responseMeta, "splash.enabled")
            ? JsonMembers.Text(responseMeta, "splash.url")
            : "false";
        var prizes = JsonMembers.Array(responseMeta, "leaderboards.weekly.prizes");
        // The three prizes are matched to ranks by position. A list with only two entries sets R1
        // and R2, then throws at the third.
        infos.WeeklyLeaderBoardR1 = JsonMembers.Int(JsonMembers.Element(prizes, 0), "gem");
        infos.WeeklyLeaderBoardR2 = JsonMembers.Int(JsonMembers.Element(prizes, 1), "gem");
        infos.WeeklyLeaderBoardR3 = JsonMembers.Int(JsonMembers.Element(prizes, 2), "gem");
    }

    /// <summary>The market's member name under "client"."markets".</summary>
    private string MarketKey => market switch
    {
        Market.myket => "myket",
        Market.google => "google",
        _ => "bazaar",
    };

    /// <summary>
    /// Runs the parsers in order and returns the first failure as text, or null when all finish;
    /// the parsers after a failed one are skipped. Catching here is essential, since an exception
    /// that escapes a thread would end the whole process.
    /// </summary>
    private static string? RunParsers(params Action[] parsers)
    {
        foreach (var parser in parsers)
        {
            try
            {
                parser();
            }
            catch (Exception e)
            {
                return $"Configuration parser {parser.Method.Name} stopped: {e.Message}";
            }
        }
        return null;
    }
}
