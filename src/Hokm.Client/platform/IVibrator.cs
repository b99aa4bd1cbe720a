namespace Hokm.Client.Platform;

/// <summary>The device's vibration motor.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
}
