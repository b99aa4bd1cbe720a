namespace Hokm.Bench;

public static class Program
{
    public static int Main(string[] args) => args switch
    {
        ["stomp-fanout", ..] => Stomp.StompFanOutBench.Run(args[1..]),
        ["startup", ..] => Startup.StartupBenchmark.Run(Count(args, 7)),
        ["frame", ..] => Startup.PresentedFrameBenchmark.Run(Count(args, 300)),
        _ => 0,
    };

    private static int Count(string[] args, int fallback) =>
        args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
