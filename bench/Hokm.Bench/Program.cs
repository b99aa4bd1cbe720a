namespace Hokm.Bench;

public static class Program
{
    public static int Main(string[] args) =>
        args is ["stomp-fanout", ..] ? Stomp.StompFanOutBench.Run(args[1..]) :
        0;
}
