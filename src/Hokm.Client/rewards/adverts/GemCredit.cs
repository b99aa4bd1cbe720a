using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Rewards.Adverts;

/// <summary>
/// Credits gems the server has booked to the player record and shows them on the menu: the header's counter holds
/// them back until they have flown in from where they were earned. Tells who listens (the autopilot's reward lines)
/// what was paid for what.
/// </summary>
public static class GemCredit
{
    public static event Action<string, int>? Credited;

    /// <summary>Credits <paramref name="gems"/> booked for <paramref name="what"/>; on the menu they fly from <paramref name="from"/>.</summary>
    public static void Credit(string what, int gems, Node? from = null)
    {
        if (Infos.Instance is { } infos)
        {
            if (RewardSystem.instance is { } display && from is not null)
                display.FlyBooked(gems, from.WorldCenter);
            infos.gem += gems;
            PlayerPrefs.SetInt("Gem", infos.gem);
        }
        Log.Info($"Credited {gems} gems for {what}");
        Credited?.Invoke(what, gems);
    }
}
