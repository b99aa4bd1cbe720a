/*
 * Boils one soak run down to rates, ratios and percentiles, then prints such rows as a Markdown
 * table keyed by core count. Of does the arithmetic and PrintTable the formatting; ExitCode
 * travels with the row but is not printed.
 */
using System.Globalization;

namespace Hokm.Bench.Matches;

/// <summary>One run's line of the cores table: throughput, the server's CPU, its wait for cores, and the latencies.</summary>
internal sealed record SoakRow(double MatchesPerMinute, double CpuShare, double CpuMsPerMatch, double RunQueueShare,
    double PlayMedian, double PlayP99, double TurnMedian, double TurnP99, int LatePlays, int Stalls, double Load)
{
    public int ExitCode { get; init; }

    public static SoakRow Of(SoakFigures figures, TimeSpan played, TimeSpan cpu, TimeSpan waited, double load, int stalls)
    {
        // The floors keep an empty run finite: no played time or CPU divides by 1e-9, no ended
        // match by 1. Six matches in 120 s give 6 / 120 * 60 = 3 per minute, and 240 s of CPU over
        // the same time give a CpuShare of 2, two cores kept busy.
        var seconds = Math.Max(1e-9, played.TotalSeconds);
        return new SoakRow(figures.MatchesEnded / seconds * 60, cpu.TotalSeconds / seconds,
            cpu.TotalMilliseconds / Math.Max(1, figures.MatchesEnded), waited.TotalSeconds / Math.Max(1e-9, cpu.TotalSeconds),
            SoakFigures.Percentile(figures.PlayRoundTrips, 0.5), SoakFigures.Percentile(figures.PlayRoundTrips, 0.99),
            SoakFigures.Percentile(figures.TurnDelivery, 0.5), SoakFigures.Percentile(figures.TurnDelivery, 0.99),
            figures.LatePlays, stalls, load);
    }

    public static void PrintTable(IEnumerable<(int Cores, SoakRow Row)> rows)
    {
        Console.WriteLine("| cores | matches/min | server CPU (cores) | CPU ms/match | run-queue wait / CPU | /play med / p99 ms | Turn med / p99 ms | late plays | stalls | load |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (cores, r) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {cores} | {r.MatchesPerMinute:F0} | {r.CpuShare:F2} | {r.CpuMsPerMatch:F1} | {r.RunQueueShare * 100:F0}% | {r.PlayMedian:F1} / {r.PlayP99:F1} | {r.TurnMedian:F1} / {r.TurnP99:F1} | {r.LatePlays} | {r.Stalls} | {r.Load:F1} |"));
    }
}
