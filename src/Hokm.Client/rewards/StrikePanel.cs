using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Menu;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>The daily streak's panel of the menu's opening chain: the day of the streak the player has reached.</summary>
public static class StrikePanel
{
    public const string Name = "StrikePanel";

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, ("جایزه‌ی روزانه", "Daily streak"), null, ChainPanelBody.ContinueCaption);
        Kit.Icon(body.Emblem, "Star", Icons.Star, System.Numerics.Vector2.Zero, 150f, Palette.Gold);
        body.ComposeMessage(() => string.Format(CultureInfo.InvariantCulture,
            Texts.Pick("{0} روز پشت سر هم به بازی آمدی!", "Day {0} of your streak!"), Math.Max(1, Infos.Instance?.loginDayCounter ?? 1)));
        return body;
    }
}
