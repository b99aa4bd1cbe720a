using BenchmarkDotNet.Running;

namespace Hokm.Bench;

public static class Program
{
    private const string Usage = """
        usage: Hokm.Bench COMMAND [ARGS]
          render [width height frames]         frame time of a busy table scene, off-screen
          stomp-fanout [sessions] [rounds]     server fan-out latency to many sessions on one topic
          codec [BenchmarkDotNet options]      STOMP frames through serialize and deserialize
        """;

    public static int Main(string[] args) => args switch
    {
        ["render", ..] => Render.RenderBenchmark.Run(args[1..]),
        ["stomp-fanout", ..] => Stomp.StompFanOutBench.Run(args[1..]),
        ["codec", ..] => RunBenchmarkDotNet<Codec.StompCodecBenchmark>(args[1..]),
        _ => PrintUsage(),
    };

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
