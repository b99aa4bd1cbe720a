using Hokm.Client.Api;
using Hokm.Client.Platform;

namespace Hokm.Client.Rewards.Adverts;

/// <summary>
/// Credits gems the server has booked to the player record and the menu's counter, and tells who listens (the
/// autopilot's reward lines) what was paid for what.
/// </summary>
public static class GemCredit
{
    public static event Action<string, int>? Credited;

    public static void Credit(string what, int gems)
    {
        if (Infos.Instance is { } infos)
        {
            infos.gem += gems;
            PlayerPrefs.SetInt("Gem", infos.gem);
        }
        Log.Info($"Credited {gems} gems for {what}");
        Credited?.Invoke(what, gems);
    }
}
