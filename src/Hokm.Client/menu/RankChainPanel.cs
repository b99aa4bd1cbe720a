/*
 * Builds a chain panel body with a league badge in its emblem and hands it a callback that works
 * out the message from the player's current score.
 */
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The league rank's panel of the menu's opening chain: the league and the league score after the last game.</summary>
public static class RankChainPanel
{
    public const string Name = "RankPanel";

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, ("امتیاز لیگ", "League score"), null, ChainPanelBody.ContinueCaption);
        var badge = Kit.LeagueBadge(body.Emblem, "LeagueBadge", Vector2.Zero, 160f, 0);
        // Badge and text are set in one callback from the same score, so they agree on the league;
        // without an Infos record the score counts as 0.
        body.ComposeMessage(() =>
        {
            var score = Infos.Instance?.score ?? 0;
            var league = PanelManager.CalculateLeagueFromScore(score);
            Kit.SetBadgeLeague(badge, league);
            return string.Format(CultureInfo.InvariantCulture, Texts.Pick("امتیاز تو در {1}: {0}", "Your score in {1}: {0}"), score,
                MenuTexts.LeagueName(league, Texts.Number));
        });
        return body;
    }
}
