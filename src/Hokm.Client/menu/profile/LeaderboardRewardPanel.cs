using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>The weekly prize panel: the gems of last week's place on the weekly board, shown once after the launch told of it.</summary>
public sealed class LeaderboardRewardPanel : ShownPanel
{
    public Text? gemText;
    public Text? placeText;

    /// <summary>Raised when the player has taken the prize note away.</summary>
    public event Action? Closed;

    protected override void OnShown()
    {
        if (Infos.Instance is not { } infos)
            return;
        if (gemText is not null)
            gemText.Value = infos.WeeklyScoreReward.ToString(CultureInfo.InvariantCulture);
        if (placeText is not null)
            placeText.Value = infos.WeeklyRankReward.ToString(CultureInfo.InvariantCulture);
        if (NetHandler.instance is { GameAnalyticsSDKEnable: true })
        {
            ClientApp.Analytics.CustomEvent("resource", "{\"flow\":\"source\",\"currency\":\"Gem\",\"amount\":"
                + infos.WeeklyScoreReward.ToString(CultureInfo.InvariantCulture) + ",\"itemType\":\"Leaderboard\",\"itemId\":\"Weekly\"}");
        }
    }

    public void OKBtn()
    {
        if (Infos.Instance is { } infos)
            infos.WeeklyRankReward = 0;
        Closed?.Invoke();
    }
}
