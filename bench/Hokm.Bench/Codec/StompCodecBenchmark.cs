/*
 * Measures the time and memory it takes to write a fixed set of STOMP frames as text and parse
 * them back. TypicalFrames builds the set, and BenchmarkDotNet calls Setup once before it
 * measures, so building is not counted. RoundTrip then runs each frame through one shared
 * serializer.
 */
using BenchmarkDotNet.Attributes;
using Hokm.Client.Realtime;

namespace Hokm.Bench.Codec;

/// <summary>Round trips of the frames a match exchanges most: serialize, then read the text back.</summary>
[MemoryDiagnoser]
public class StompCodecBenchmark
{
    private readonly StompMessageSerializer serializer = new();
    private StompMessage[] frames = [];

    [GlobalSetup]
    public void Setup() => frames = TypicalFrames();

    /// <summary>One operation is one pass over all typical frames; frames per second = frames.Length / time per op.</summary>
    [Benchmark(OperationsPerInvoke = 5)]
    public int RoundTrip()
    {
        // The sum is returned so that the JIT cannot drop the work as unused. OperationsPerInvoke
        // divides the figures by five, so they are per frame, and it must match the length of
        // TypicalFrames.
        var total = 0;
        foreach (var frame in frames)
            total += serializer.Deserialize(serializer.Serialize(frame)).Body.Length;
        return total;
    }

    public static StompMessage[] TypicalFrames()
    {
        var connect = new StompMessage(StompFrame.CONNECT);
        connect["accept-version"] = "1.2";
        connect["heart-beat"] = "10000,10000";
        connect["host"] = "";

        // One id serves as the subscription's id, its receipt and the subscription header of the
        // turn frame.
        var id = Guid.NewGuid().ToString();
        var subscribe = new StompMessage(StompFrame.SUBSCRIBE);
        subscribe["id"] = id;
        subscribe["receipt"] = id;
        subscribe["destination"] = "/topic/matches/665f1c2ab3e4d5f6a7b8c9d0";

        var play = new StompMessage(StompFrame.SEND, "{\"card\":\"p14\"}");
        play["message-id"] = Guid.NewGuid().ToString();
        play["destination"] = "/app/matches/665f1c2ab3e4d5f6a7b8c9d0/play";

        var turn = new StompMessage(StompFrame.MESSAGE,
            "{\"event\":\"Turn\",\"userId\":\"665f1c2ab3e4d5f6a7b8c9d1\",\"endTime\":\"2025-06-11T12:00:15.000Z\"}");
        turn["destination"] = "/topic/matches/665f1c2ab3e4d5f6a7b8c9d0";
        turn["message-id"] = "m-1";
        turn["subscription"] = id;

        var heartBeat = new StompMessage("");
        return [connect, subscribe, play, turn, heartBeat];
    }
}
