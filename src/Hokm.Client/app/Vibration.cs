using Hokm.Client.Platform;

namespace Hokm.Client.App;

/// <summary>The one way a screen makes the device vibrate; obeys the player's vibration switch.</summary>
public static class Vibration
{
    /// <summary>The device's motor; the host installs the real one where there is one.</summary>
    public static IVibrator vibrator { get; set; } = new VibratorStandIn();

    public static void Vibrate(long milliseconds)
    {
        if (PlayerPrefs.GetInt(AudioManager.VibrationPrefKey, 0) == 1)
            return;
        vibrator.Vibrate(milliseconds);
    }
}
