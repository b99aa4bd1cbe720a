using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>The league panel: the player's league badge and name, the five leagues with the player's one marked.</summary>
public sealed class RanksPanel : ShownPanel
{
    public Node? leagueTag;
    public Text? leagueTitle;
    public Text? description;
    public readonly List<Node> leagueElements = new();

    /// <summary>The league names as the description's sentence takes them, by league number.</summary>
    public static readonly string[] Textofleauge = ["تازه کاران", "سربازان", "وزیران", "ملکه ها", "حاکمان"];

    public static readonly string[] enTextOfLeague = ["Newbies", "Soldiers'", "Ministers'", "Queens'", "Overlords'"];

    protected override void OnShown() => SetLeagueSprite();

    public void SetLeagueSprite()
    {
        var league = Math.Clamp(Infos.Instance?.league ?? 0, 0, 4);
        if (leagueTag is not null)
            Kit.SetBadgeLeague(leagueTag, league);
        leagueTitle?.Compose(() => MenuTexts.LeagueName(league, Texts.Number));
        for (var i = 0; i < leagueElements.Count; i++)
            leagueElements[i].Active = i == league;
        description?.Compose(() => Texts.English
            ? "You are in the " + enTextOfLeague[league] + " league"
            : "شما در لیگ " + Textofleauge[league] + " هستید");
    }
}
