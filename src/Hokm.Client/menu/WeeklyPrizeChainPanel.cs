using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The weekly leaderboard prize's panel of the menu's opening chain: the place the player reached and the gems it won.</summary>
public static class WeeklyPrizeChainPanel
{
    public const string Name = "Leaderboard";

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, ("جایزه‌ی هفته", "Weekly prize"), null, ("دریافت", "Collect"));
        Kit.Icon(body.Emblem, "Trophy", Icons.Trophy, Vector2.Zero, 150f, Palette.Gold);
        body.ComposeMessage(() => string.Format(CultureInfo.InvariantCulture,
            Texts.Pick("در جدول هفته نفر {0} شدی و {1} الماس بردی!", "Place {0} on the weekly board: you won {1} gems!"),
            Infos.Instance?.WeeklyRankReward ?? 0, Infos.Instance?.WeeklyScoreReward ?? 0));
        return body;
    }
}
