namespace Hokm.Client.Api;

/// <summary>
/// The profile of another player being viewed. One instance, overwritten by each profile request; <c>gem</c> and the
/// weekly prize fields are not filled by any request.
/// </summary>
public sealed class OtherInfos
{
    public static OtherInfos Instance { get; } = new();

    public string PlayerName = "";
    public int gem;
    public long xp;
    public long xpTarget;
    public int games;
    public int win;
    public int level;
    public int avatar;
    public string UserId = "";
    public int friend;
    public int Medal1;
    public int Medal2;
    public int Medal3;
    public int Leauge;
    public int WeeklyRankReward;
    public int WeeklyScoreReward;
}
