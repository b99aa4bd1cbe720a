/*
 * Picks a benchmark by the first command-line word and returns its result as the process exit
 * code. The frame and startup commands take a single number, read here by Count; the others get
 * the words after the command and deal with them themselves. A missing or unknown command prints
 * the usage text to standard error and exits with 2.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Hokm.Bench;

public static class Program
{
    private const string Usage = """
        usage: Hokm.Bench COMMAND [ARGS]
          render [width height frames]         frame time of a busy table scene, off-screen
          frame [frames]                       whole presented frame (draw, upload, show) in a window under Xvfb
          startup [runs]                       process start to first presented frame
          stomp-fanout [sessions] [rounds]     server fan-out latency to many sessions on one topic
          codec [BenchmarkDotNet options]      STOMP frames through serialize and deserialize
          table [width height]                 frame time of the Game screen dealing a set and playing tricks, off-screen
          matches [--players N] [--minutes M]  soak: N players play league matches to the end against a child server
          soak [--clients K] [--games G]       K headless desktop clients on autopilot play G games each on a server with faults on
          idle [--seconds S] [--games G]       CPU of the windowed program with the menu at rest and at the table, memory over G games
          sockets [--count N] [--seconds S]    N idle sockets (default: the open-file limit) held against a child server past its connection cap
          boards [accounts] [requests]         answer time of the three boards and board/rank over N accounts (default 100000)
        """;

    /// <summary>
    /// The patterns compare the first word exactly, case included, and args[1..] is an empty array
    /// when nothing follows it.
    /// </summary>
    public static int Main(string[] args) => args switch
    {
        ["render", ..] => Render.RenderBenchmark.Run(args[1..]),
        ["frame", ..] => Startup.PresentedFrameBenchmark.Run(Count(args, 300)),
        ["startup", ..] => Startup.StartupBenchmark.Run(Count(args, 7)),
        ["stomp-fanout", ..] => Stomp.StompFanOutBench.Run(args[1..]),
        ["codec", ..] => RunBenchmarkDotNet<Codec.StompCodecBenchmark>(args[1..]),
        ["table", ..] => Table.TableFrameBenchmark.Run(args[1..]),
        ["matches", ..] => Matches.MatchSoak.Run(args[1..]),
        ["soak", ..] => Soak.ClientSoak.Run(args[1..]),
        ["idle", ..] => Idle.IdleBenchmark.Run(args[1..]),
        ["sockets", ..] => Sockets.OpenSocketsBench.Run(args[1..]),
        ["boards", ..] => Boards.BoardBench.Run(args[1..]),
        _ => PrintUsage(),
    };

    /// <summary>
    /// Receives the whole array, command included, so the number sits at index 1. Absent,
    /// unparsable, zero and negative values fall back silently: "frame 500" gives 500, while "frame
    /// 0" and "frame abc" give 300.
    /// </summary>
    private static int Count(string[] args, int fallback) =>
        args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>
    /// The remaining words go to BenchmarkDotNet as its own options, and its summary has no
    /// influence on the exit code.
    /// </summary>
    private static int RunBenchmarkDotNet<T>(string[] args)
    {
        BenchmarkRunner.Run<T>(args: args);
        return 0;
    }

    private static int PrintUsage()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
