/*
 * Reads elapsed time from a stopwatch, so RealSeconds ignores changes to the system time.
 */
using System.Diagnostics;

namespace Hokm.Engine;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double RealSeconds => watch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now;
}
