/*
 * Copies the account figures from Infos into whichever header widgets have been assigned. SetInfo
 * does all the writing and stores a signature of the figures it used; Update compares that
 * signature each frame and calls SetInfo again only on a difference. The language is not part of
 * the signature, so a language switch has to call SetInfo directly, as
 * MainMenuHandler.UpdateLanguageUI does.
 */
using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The menu's header: the player's name, gems, level with its experience bar, league badge and score.</summary>
public sealed class Header : Behaviour
{
    private const int NameLength = 10;

    public static Header? instance { get; private set; }

    public Text? PlayerName;
    public Text? GemNumber;
    public Text? Rankscore;
    public Text? Level;
    public Shape? XpBar;
    public Node? LeagueBadge;
    public Text? LeagueName;
    /// <summary>
    /// Null until the first successful SetInfo, so Update keeps trying until Infos exists.
    /// </summary>
    private (string, int, int, int, long, long, int)? shown;

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        // A newer header may already have taken the slot, and it must not be cleared by the old
        // one going away.
        if (instance == this)
            instance = null;
    }

    protected override void Start() => SetInfo();

    /// <summary>Shows the figures again whenever an account response has changed them, as after a game.</summary>
    protected override void Update()
    {
        if (Infos.Instance is { } infos && shown != Signature(infos))
            SetInfo();
    }

    /// <summary>
    /// Ten characters stay whole; a twelve-character name becomes its first ten plus "...".
    /// </summary>
    public static string ShortName(string name) => name.Length > NameLength ? name[..NameLength] + "..." : name;

    public void SetInfo()
    {
        if (Infos.Instance is not { } infos)
            return;
        shown = Signature(infos);
        var english = Texts.English;
        if (PlayerName is not null)
        {
            PlayerName.Value = ShortName(infos.PlayerName);
            PlayerName.Align = english ? TextAlign.Left : TextAlign.Right;
        }
        // On the menu the reward display owns the gem figure, so that rewards can fly into it.
        if (GemNumber is not null && RewardSystem.instance?.collectedGemsText != GemNumber)
            GemNumber.Value = Number(PlayerPrefs.GetInt("Gem", infos.gem));
        if (Rankscore is not null)
            Rankscore.Value = Number(infos.score);
        if (Level is not null)
        {
            Level.Value = (english ? "Level " : "سطح ") + Number(infos.level);
            Level.Align = english ? TextAlign.Left : TextAlign.Right;
        }
        // 150 of 200 fills 0.75; a target of zero or less leaves the bar empty instead of dividing
        // by it.
        if (XpBar is not null)
            XpBar.FillAmount = infos.xpTarget > 0 ? Math.Clamp(infos.xp / (float)infos.xpTarget, 0f, 1f) : 0f;
        var league = Math.Clamp(infos.league, 0, 4);
        if (LeagueBadge is not null)
            Kit.SetBadgeLeague(LeagueBadge, league);
        if (LeagueName is not null)
            LeagueName.Value = MenuTexts.LeagueName(league, english ? 1 : 0);
    }

    /// <summary>
    /// Any figure SetInfo newly displays must be added here too, or its changes will go unnoticed
    /// by Update.
    /// </summary>
    private static (string, int, int, int, long, long, int) Signature(Infos infos) =>
        (infos.PlayerName, PlayerPrefs.GetInt("Gem", infos.gem), infos.score, infos.level, infos.xp, infos.xpTarget, infos.league);

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
