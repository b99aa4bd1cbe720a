namespace Hokm.Engine;

/// <summary>The source of real time and of the local wall-clock time.</summary>
public interface IClock
{
    /// <summary>Seconds on a monotonic clock; only differences matter.</summary>
    double RealSeconds { get; }

    DateTime LocalNow { get; }
}
