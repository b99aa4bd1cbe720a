using System.Buffers.Binary;

namespace Hokm.EndToEnd.Tests.Desktop;

public sealed class SoundAssetTests
{
    public static readonly string[] ClipNames =
        ["throw", "fold", "timer-warning", "lightning", "trump", "crown", "round-win", "button-click", "matchmaking", "win", "lose", "gem", "wheel-spin", "wheel-stop", "pop", "lock-open", "chain-progress"];

    public static TheoryData<string> Clips => new(ClipNames);

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsAShortPcmWave(string clip)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "sounds", clip + ".wav");
        Assert.True(File.Exists(path), $"{path} is missing");
        var bytes = File.ReadAllBytes(path);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        var format = FindChunk(bytes, "fmt ");
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(format)));
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(format + 2));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(format + 4));
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(format + 14));
        Assert.Equal((1, 44100, 16), (channels, rate, bits));
        var dataLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(FindChunk(bytes, "data") - 4));
        var seconds = dataLength / (double)(rate * channels * bits / 8);
        Assert.InRange(seconds, 0.02, 2.0);
    }

    private static int FindChunk(byte[] bytes, string id)
    {
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (System.Text.Encoding.ASCII.GetString(bytes, at, 4) == id)
                return at + 8;
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"no '{id}' chunk");
    }
}
