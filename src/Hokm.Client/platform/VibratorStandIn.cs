using System.Globalization;

namespace Hokm.Client.Platform;

/// <summary>A desktop has no vibration motor; this stand-in notes each request in the log and counts them.</summary>
public sealed class VibratorStandIn : IVibrator
{
    private readonly List<long> requests = new();

    /// <summary>The durations asked for so far, in milliseconds.</summary>
    public IReadOnlyList<long> Requests => requests;

    public void Vibrate(long milliseconds)
    {
        requests.Add(milliseconds);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Vibrate {0} ms", milliseconds));
    }
}
