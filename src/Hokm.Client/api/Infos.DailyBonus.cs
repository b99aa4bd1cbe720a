using System.Text.Json.Nodes;

namespace Hokm.Client.Api;

public sealed partial class Infos
{
    /// <summary>
    /// Copies the daily-bonus status into the record, field by field in the fixed order; a missing or malformed member
    /// throws <see cref="FormatException"/> there, and the fields set before it keep their new values.
    /// <paramref name="first"/> is 1 for a start-up request, which never makes the streak panel due.
    /// </summary>
    public void ReadDailyBonus(JsonNode body, int first, IReadOnlyList<Strik> striks)
    {
        chanceWheelAvailable = !JsonMembers.Bool(body, "wheel.cooldown");
        nextWheelTTL = JsonMembers.Long(body, "wheel.ttl");
        if (JsonMembers.Int(body, "wheel.index") >= 1)
            chanceWheelAvailable = false;
        video3MultiCount = JsonMembers.Short(body, "ladder.index");
        nextLadderTTL = JsonMembers.Long(body, "ladder.ttl");
        loginDayCounter = JsonMembers.Int(body, "streak.index");
        loginAvailable = JsonMembers.Bool(body, "streak.cooldown");
        videoCount = JsonMembers.Int(body, "bundle.index");
        nextBundleTTL = JsonMembers.Long(body, "bundle.ttl");
        loginRewardAvailable = false;
        foreach (var step in striks)
        {
            if (step.day != loginDayCounter)
                continue;
            if (loginDayCountertemp < step.day && first == 0)
                loginRewardAvailable = true;
            break;
        }
        loginAvailable = loginDayCountertemp < loginDayCounter && first == 0;
        loginDayCountertemp = loginDayCounter;
    }
}
