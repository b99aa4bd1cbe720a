namespace Hokm.Engine;

/// <summary>A clock that only moves when told to; wall-clock time moves with it.</summary>
public sealed class ManualClock : IClock
{
    private double seconds;
    private DateTime now;

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public ManualClock(DateTime start)
    {
        now = start;
    }

    public double RealSeconds => Volatile.Read(ref seconds);

    public DateTime LocalNow => now;

    public void Advance(double delta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delta);
        seconds += delta;
        now = now.AddSeconds(delta);
    }

    /// <summary>Moves the wall clock only, as when the device's time is changed.</summary>
    public void SetNow(DateTime value) => now = value;
}
