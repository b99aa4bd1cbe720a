using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Api;

/// <summary>
/// The record of everything the client knows about the signed-in player and the day's offers. The server is its only
/// source of truth; the account response refreshes it and reward handlers patch it in between. Main thread only,
/// except the configuration parsers, which write disjoint fields while the main thread waits for them.
/// </summary>
public sealed partial class Infos : Behaviour
{
    private const float TwoTo63 = 9223372036854775808f;

    public static Infos? Instance { get; private set; }

    public string PlayerName = "";
    public string phoneNumber = "";
    public bool validated;
    public int gem;
    public long xp;
    public long xpTarget;
    public int games;
    public int win;
    public DateTime chatEndTime;
    public bool chatBanned;
    public int level;
    public int score;
    public bool unreadChats;
    public bool friendReqs;
    public int league;
    public int avatar;
    public string UserId = "";
    public string playerFriendCode = "";
    public int friend;
    public int Medal1;
    public int Medal2;
    public int Medal3;
    public int RewardIndex;
    public string NewsTitle = "";
    public string Newsdescription = "";
    public string newsLink = "";
    public string NewsId = "";
    public bool NewsSeen = true;
    public int WeeklyLeaderBoardR1;
    public int WeeklyLeaderBoardR2;
    public int WeeklyLeaderBoardR3;
    public int WeeklyRankReward;
    public int WeeklyScoreReward;
    public long ServerTime;
    public bool loading = true;
    public bool socialScene;
    public double adcpm;
    public bool firstWheelAd;
    public bool watchedVideo;
    public List<string> LeagueBadge = new();
    public int wheelAdTimer;
    public long nextWheelTTL;
    public long nextBundleTTL;
    public long nextLadderTTL;
    public int videoCount;
    public int shopadnumber;
    public int shopadreward;
    public int endGameGemReward;
    public int bannerGemReward;
    public int video3MultiCount;
    public bool finalvideo3MultiReward;
    public int loginDayCounter;
    public int loginDayCountertemp;
    public bool loginAvailable;
    public bool loginRewardAvailable;
    public DateTime lastGamePlay;
    public bool adBanner;
    public bool adBannerTapsell;
    public string linkImageBanner = "";
    public string linkBanner = "";
    public string textBanner = "";
    public string? adBannerSprite;
    public string splashBackUrl = "";
    public bool chanceWheelAvailable;
    public bool rulePanel;
    public double chatTimeoutSec;
    public string FTUEeventMatchs = "";
    public string FTUEeventFirstMatchs = "";
    public bool showJustFirstTime;
    public string TourBanaerUrl = "";
    public string TourBanaerImgUrl = "";
    public bool seenTourBanner;

    /// <summary>True when this object lost to an earlier record and is being removed.</summary>
    public bool IsDuplicate { get; private set; }

    protected override void OnAttach()
    {
        if (Instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            IsDuplicate = true;
            Node.Destroy();
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    protected override void Update()
    {
        if (!socialScene && Node.Host?.Screens.ActiveName == ScreenNames.Social)
            socialScene = true;
    }

    /// <summary>Experience needed to finish a level: 2^(level + 1) - 2, computed in single precision as the game always has.</summary>
    public static long CalculateLevel(int level)
    {
        var target = MathF.Pow(2f, level + 1) - 2f;
        // Outside the 64-bit range the conversion yields the smallest 64-bit integer, as the x86 conversion does;
        // .NET itself would saturate to the largest instead.
        if (float.IsNaN(target) || target >= TwoTo63 || target < -TwoTo63)
            return long.MinValue;
        return (long)target;
    }

    /// <summary>League 0..4 of a league score given as decimal text; a negative score counts as the top league.</summary>
    public static int ConvertScoreToLeauge(string score)
    {
        var value = int.Parse(score, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return value switch
        {
            < 0 => 4,
            < 250 => 0,
            < 500 => 1,
            < 1000 => 2,
            < 2000 => 3,
            _ => 4,
        };
    }

    /// <summary>Milliseconds since 1970 to local time; out-of-range values fail like the seconds form.</summary>
    public static DateTime UnixTimeStampToDateTime(double unixTimeStampMs) =>
        TimeConversion.FromUnixSeconds(unixTimeStampMs / 1000);

    /// <summary>
    /// Copies the account response into the record, member by member in the fixed order. A required member that is
    /// missing or does not convert throws at its step: what was written before stays, the rest keeps its old value.
    /// </summary>
    public void ReadAccount(JsonNode body, DateTime now)
    {
        UserId = JsonMembers.Text(body, "id");
        playerFriendCode = Base36.Encode(JsonMembers.Long(body, "tag"));
        var name = JsonMembers.Text(body, "name");
        PlayerPrefs.SetString("playerName", name);
        PlayerName = name;
        var avatarText = JsonMembers.Text(body, "avatar");
        if (avatarText.Length > 0)
        {
            var chosen = JsonMembers.Short(body, "avatar");
            PlayerPrefs.SetInt("avatar", chosen);
            avatar = chosen;
        }
        else
        {
            avatar = -1;
        }
        var gems = JsonMembers.Int(body, "gem");
        PlayerPrefs.SetInt("Gem", gems);
        gem = gems;
        level = JsonMembers.Int(body, "level");
        score = JsonMembers.Int(body, "score");
        if (JsonMembers.Has(body, "league"))
            league = JsonMembers.Int(body, "league");
        if (JsonMembers.Has(body, "chatNotifs"))
            unreadChats = JsonMembers.Bool(body, "chatNotifs");
        if (JsonMembers.Has(body, "reqNotifs"))
            friendReqs = JsonMembers.Int(body, "reqNotifs") >= 1;
        xp = JsonMembers.Int(body, "xp");
        xpTarget = CalculateLevel(level);
        win = JsonMembers.Int(body, "win");
        games = GamesPlayed(win, JsonMembers.Int(body, "loss"));
        var chatEnd = ReadDateTime(body, "chat");
        chatEndTime = chatEnd < now ? now : chatEnd;
        // Only a phone the server reports counts as verified; a missing member says nothing either way.
        if (JsonMembers.Has(body, "phone"))
        {
            phoneNumber = JsonMembers.Text(body, "phone");
            validated = phoneNumber.Length > 0;
        }
        if (JsonMembers.Has(body, "medal") && JsonMembers.Has(JsonMembers.Member(body, "medal"), "items"))
        {
            var items = JsonMembers.At(body, "medal.items");
            Medal1 = JsonMembers.Int(items, "1");
            Medal2 = JsonMembers.Int(items, "2");
            Medal3 = JsonMembers.Int(items, "3");
        }
        if (JsonMembers.Has(body, "friends"))
            friend = JsonMembers.Int(body, "friends");
        if (JsonMembers.Has(body, "played"))
            lastGamePlay = ReadDateTime(body, "played");
        loginDayCounter = JsonMembers.Int(body, "streak");
    }

    /// <summary>Wins plus losses; a sum beyond 32 bits would wrap to a negative count, so it does not convert.</summary>
    private static int GamesPlayed(int wins, int losses)
    {
        var games = (long)wins + losses;
        return games is >= int.MinValue and <= int.MaxValue
            ? (int)games
            : throw new FormatException($"\"win\" and \"loss\" add up beyond 32 bits: {games}");
    }

    private static DateTime ReadDateTime(JsonNode body, string name)
    {
        var text = JsonMembers.Text(body, name);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value)
            ? value
            : throw new FormatException($"\"{name}\" is not a date and time: {text}");
    }
}
