/*
 * Copies name, gems, level and league from the player record into four texts on Start and again on
 * each Update, so changes show without any event.
 */
using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>Keeps the placeholder menu's lines in step with the player record.</summary>
public sealed class MenuPlaceholderView : Behaviour
{
    /// <summary>
    /// The four texts are set by MenuPlaceholder.Build and must not be null when Refresh runs.
    /// </summary>
    public Text playerName = null!;
    public Text gems = null!;
    public Text level = null!;
    public Text league = null!;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        // Without a player record the lines keep their last text.
        if (Infos.Instance is not { } infos)
            return;
        // Only the value 1 selects English; others give Persian.
        var english = PlayerPrefs.GetInt("Language") == 1;
        playerName.Value = infos.PlayerName;
        gems.Value = Format(english ? "Gems: {0}" : "الماس: {0}", infos.gem);
        level.Value = Format(english ? "Level {0}" : "سطح {0}", infos.level);
        league.Value = Format(english ? "League {0}" : "لیگ {0}", infos.league);
    }

    /// <summary>
    /// The invariant culture keeps number formatting independent of the device's region.
    /// </summary>
    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
