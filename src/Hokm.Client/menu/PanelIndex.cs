namespace Hokm.Client.Menu;

/// <summary>The panels of the menu's opening chain, in chain order; the number indexes the chain's panel and button lists.</summary>
public enum PanelIndex
{
    StrikePanel = 0,
    LadderRewardPanel = 1,
    RankPanel = 2,
    SpinWheel = 3,
    Rate = 4,
    Leaderboard = 5,
    News = 6,
}
