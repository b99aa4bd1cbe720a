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

    [Fact]
    public void TheMusicIsALongOggVorbisTrack()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "music.ogg");
        Assert.True(File.Exists(path), $"{path} is missing: tools/make-music.sh makes it");
        var bytes = File.ReadAllBytes(path);

        Assert.Equal("OggS", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The first packet is Vorbis's identification header: 1, "vorbis", version, channels, sample rate.
        var header = bytes.AsSpan(28);
        Assert.Equal("\u0001vorbis", System.Text.Encoding.ASCII.GetString(header[..7]));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        Assert.Equal(44100, rate);
        // The last page's granule position is the track's length in samples.
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        var samples = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6));
        Assert.InRange(samples / (double)rate, 30, 180);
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
