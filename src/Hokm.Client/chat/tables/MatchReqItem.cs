/*
 * Turns one invitation record into a list row and keeps its countdown. Build fills a row node
 * supplied by the caller, attaches the item and updates it once, after which Update moves the bar
 * each frame and tells the owning list when the time has passed. The item does not remove its own
 * row: that is left to the owner's ItemExpired. It also stores the invitation's timeout in the
 * preferences, where the creator's waiting panel reads it.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// One chat-table invitation in the list: the creator, the table's reward, sets and fee, and a bar that runs down the
/// invitation's time. When the time is up the element takes itself out of the list.
/// </summary>
public sealed class MatchReqItem : Behaviour
{
    /// <summary>
    /// A name of exactly ten characters stays whole; one of eleven becomes its first ten plus three
    /// dots.
    /// </summary>
    public const int NameLimit = 10;
    public const float Height = 190f;

    /// <summary>
    /// The position is the league number counted from zero, and LeagueName's range check assumes
    /// five entries; change both together. The choice panel's cards take their names from here too.
    /// </summary>
    private static readonly (string Fa, string En)[] LeagueNames =
    [
        ("لیگ تازه کاران", "NewBies"), ("لیگ سربازان", "Soldiers' League"), ("لیگ وزیران", "Ministers' League"),
        ("لیگ ملکه ها", "Queens' League"), ("لیگ حاکمان", "Overlords' League"),
    ];

    public MatchReqList request = new();
    public ProgressBar? bar;
    public MatchReqLists? owner;

    /// <summary>The creator's name as the list shows it: at most ten characters, then "...".</summary>
    public static string ShortName(string name) => name.Length > NameLimit ? name[..NameLimit] + "..." : name;

    /// <summary>The league's name for leagues 0 to 4; null for any other number, which leaves the label as it was.</summary>
    public static (string Fa, string En)? LeagueName(int league) => league is >= 0 and < 5 ? LeagueNames[league] : null;

    /// <summary>
    /// The row must already have its size, since the columns and the bar are placed from it.
    /// </summary>
    public static MatchReqItem Build(Node row, MatchReqList request, MatchReqLists owner, Action<MatchReqList> join)
    {
        var item = row.AddComponent(new MatchReqItem { request = request, owner = owner });
        Kit.Plate(row, "Back", Vector2.Zero, row.Size, Palette.Panel, 26f, Palette.Gold.WithAlpha(90));
        // Half the row's width, so the outer columns keep 30 from the edges: in a row 1000 wide
        // the creator column spans -470 to -30 and the price column 170 to 470.
        var side = row.Size.X / 2f;
        var creator = row.Add(new Node("Creator") { Position = new Vector2(-side + 250f, 14f), Size = new Vector2(440f, 150f) });
        creator.AddComponent(new Mirror());
        var avatar = Kit.Avatar(creator, "Avatar", new Vector2(-150f, 0f), 120f);
        avatar.AddComponent(new Mirror());
        Kit.SetAvatar(avatar, request.creatorAvatar);
        // An out-of-range league still gets a badge: 7 shows that of 4, and -1 that of 0. The
        // league's name is not clamped, so its label gets no text then.
        Kit.SetAvatarLeague(avatar, Math.Clamp(request.league, 0, 4));
        var name = Kit.Line(creator, "Name", new Vector2(70f, 34f), new Vector2(260f, 50f), TypeScale.Body, Palette.Cream, FontWeight.Bold);
        name.Node.AddComponent(new Mirror());
        name.Value = ShortName(request.creatorName);
        name.Align = TextAlign.Left;
        // The name itself is not translated; only its side changes with the language.
        Texts.Follow(name.Node, () => name.Align = Texts.English ? TextAlign.Left : TextAlign.Right);
        Kit.LeagueBadge(creator, "LeagueBadge", new Vector2(-50f, -30f), 50f, Math.Clamp(request.league, 0, 4)).AddComponent(new Mirror());
        var league = Kit.Line(creator, "League", new Vector2(90f, -30f), new Vector2(240f, 40f), TypeScale.Caption, Palette.Muted, FontWeight.Medium);
        league.Node.AddComponent(new Mirror());
        if (LeagueName(request.league) is { } leagueName)
            league.Pair(leagueName.Fa, leagueName.En);

        var terms = row.Add(new Node("Terms") { Position = new Vector2(30f, 14f), Size = new Vector2(320f, 150f) });
        var reward = Kit.Line(terms, "Reward", new Vector2(0f, 36f), new Vector2(320f, 46f), TypeScale.Caption + 4f, Palette.Gold, FontWeight.Bold);
        reward.Compose(() => Texts.Pick("جایزه: " + request.reward + " ", "Reward: " + request.reward));
        var sets = Kit.Line(terms, "WinSets", new Vector2(0f, -14f), new Vector2(320f, 46f), TypeScale.Caption + 4f, Palette.Cream, FontWeight.Medium);
        sets.Compose(() => Texts.Pick("شرط پیروزی: " + request.turns + " دست ", "Win sets: " + request.turns));
        var score = Kit.Line(terms, "Score", new Vector2(0f, -58f), new Vector2(320f, 40f), TypeScale.Caption, Palette.Muted, FontWeight.Medium);
        score.Compose(() => Texts.Pick("امتیاز: " + request.score, "Score: " + request.score));

        var price = row.Add(new Node("Price") { Position = new Vector2(side - 180f, 14f), Size = new Vector2(300f, 150f) });
        price.AddComponent(new Mirror());
        Kit.Gem(price, "Gem", new Vector2(-60f, 40f), 44f);
        var fee = Kit.Line(price, "Fee", new Vector2(20f, 40f), new Vector2(120f, 50f), TypeScale.Body, Palette.Cream, FontWeight.Black);
        fee.Value = request.fee;
        // No gem check happens here; the callback receives the whole request and must decide
        // whether the player can afford the fee.
        Kit.GoldButton(price, "Join", "پیوستن", "Accept", new Vector2(0f, -30f), new Vector2(230f, 76f), () => join(request));
        item.bar = Kit.ProgressBar(row, "TimeBar", new Vector2(0f, -row.Size.Y / 2f + 16f), new Vector2(row.Size.X - 60f, 14f));
        // Sets the bar before the first frame. For an invitation already past its end this reports
        // the expiry to the owner before Build has returned.
        item.Update();
        return item;
    }

    /// <summary>
    /// GameRequestPanel.Show reads this value, so the invitation started last decides how long the
    /// player's own table waits: a timeout of 45 here gives 45 s instead of the default 30.
    /// </summary>
    protected override void Start() => PlayerPrefs.SetInt(GameRequestPanel.TimeoutKey, request.timeout);

    protected override void Update()
    {
        var now = (Node.Host ?? GameHost.Current)!.Clock.LocalNow;
        if (bar is not null)
            bar.Value = request.TimeLeft(now);
        // At the exact end time the row still stays. No flag records the expiry, so the owner is
        // told again on each update until the item stops being updated.
        if (now > request.EndTime)
            owner?.ItemExpired(this);
    }
}
