/*
 * Checks the incremental frame parser directly on byte arrays, with no server or socket. Feed
 * takes any slice of the stream and appends completed frames to the caller's list, so the tests
 * vary both the content and where it is cut. Tables cover accepted and rejected syntax, separate
 * tests cover the size limit and heart-beat newlines, and a seeded random run checks that bad
 * input raises nothing but StompFrameException.
 */
using System.Text;
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompFrameReaderTests
{
    private const string Subscribe = "SUBSCRIBE\nid:7\nreceipt:7\ndestination:/user/queue/rooms\n\n\0";
    /// <summary>
    /// The content-length counts UTF-8 bytes: 9 before the word, 4 letters of 2 bytes each, and 2
    /// after it, 19 in all, though the body has only 15 characters.
    /// </summary>
    private const string Send = "SEND\ndestination:/app/chats/general/send\ncontent-length:19\n\n{\"text\":\"سلام\"}\0";

    [Fact]
    public void EveryWayOfCuttingTwoFramesYieldsTheSameTwoFrames()
    {
        // Bare line ends before, between and after the frames are heart-beats and must yield no
        // frames of their own.
        var bytes = Encoding.UTF8.GetBytes("\n" + Subscribe + "\r\n\n" + Send + "\n");
        // Running from 0 to the full length includes an empty first and an empty second slice, as
        // well as cuts inside an escape, a CRLF pair or a two-byte letter.
        for (var cut = 0; cut <= bytes.Length; cut++)
        {
            var reader = new StompFrameReader();
            var frames = new List<StompFrame>();

            reader.Feed(bytes.AsSpan(0, cut), frames);
            reader.Feed(bytes.AsSpan(cut), frames);

            Assert.Equal(2, frames.Count);
            Assert.Equal("/user/queue/rooms", frames[0].Headers["destination"]);
            Assert.Equal("{\"text\":\"سلام\"}", frames[1].BodyText());
        }
    }

    [Fact]
    public void ByteByByteFeedingYieldsTheFrames()
    {
        var reader = new StompFrameReader();
        var frames = new List<StompFrame>();

        foreach (var b in Encoding.UTF8.GetBytes(Send + Subscribe + "\n\n"))
        {
            reader.Feed([b], frames);
        }

        Assert.Equal(new[] { "SEND", "SUBSCRIBE" }, frames.Select(f => f.Command));
    }

    /// <summary>
    /// Rows worth noting: when a header repeats, the first value wins; escapes are decoded in SEND
    /// but left as they are in CONNECT; spaces around a value are kept; with content-length 3 the
    /// body may hold a NUL; and line breaks after the blank line belong to the body.
    /// </summary>
    public static TheoryData<string, string, string, string> Frames => new()
    {
        // input, command, header "h" (or body marker), body
        { "SEND\nh:v\n\nbody\0", "SEND", "v", "body" },
        { "SEND\r\nh:v\r\n\r\nbody\0", "SEND", "v", "body" },
        { "SEND\nh:first\nh:second\n\n\0", "SEND", "first", "" },
        { "SEND\nh:a\\cb\\nc\\\\d\\re\n\n\0", "SEND", "a:b\nc\\d\re", "" },
        { "CONNECT\nh:a\\tb\n\n\0", "CONNECT", "a\\tb", "" },
        { "SEND\nh:\n\n\0", "SEND", "", "" },
        { "SEND\nh:a:b\n\n\0", "SEND", "a:b", "" },
        { "SEND\nh: spaced \n\n\0", "SEND", " spaced ", "" },
        { "SEND\nh:v\ncontent-length:3\n\na\0b\0", "SEND", "v", "a\0b" },
        { "SEND\nh:v\n\n\n\nbody\n\0", "SEND", "v", "\n\nbody\n" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameIsReadAsStomp12Says(string input, string command, string header, string body)
    {
        var frame = ReadOne(input);

        Assert.Equal(command, frame.Command);
        Assert.Equal(header, frame.Headers["h"]);
        Assert.Equal(body, frame.BodyText());
    }

    /// <summary>
    /// The flag tells an oversized frame from a malformed one. A length of 99999999999 does not fit
    /// an int yet counts as too large, not as bad syntax. The 70000 row carries no body at all, so
    /// the declared length must be refused as soon as the headers are read. With length 1 and body
    /// "ab", the byte after the body is not the required NUL.
    /// </summary>
    [Theory]
    [InlineData("SEND\nh:a\\tb\n\n\0", false)]
    [InlineData("SEND\nh:ab\\\n\n\0", false)]
    [InlineData("SEND\nh\n\n\0", false)]
    [InlineData("SEND\n:v\n\n\0", false)]
    [InlineData("Send\n\n\0", false)]
    [InlineData("SE ND\n\n\0", false)]
    [InlineData("SEND\0", false)]
    [InlineData("SEND\nh:v\0\n\n", false)]
    [InlineData("SEND\nh:v\r\r\n\n\0", false)]
    [InlineData("\rSEND\n\n\0", false)]
    [InlineData("SEND\ncontent-length:1\n\nab\0", false)]
    [InlineData("SEND\ncontent-length:-1\n\n\0", false)]
    [InlineData("SEND\ncontent-length:99999999999\n\n\0", true)]
    [InlineData("SEND\ncontent-length:70000\n\n", true)]
    public void ABrokenFrameIsReported(string input, bool tooLarge)
    {
        var error = Assert.Throws<StompFrameException>(() => new StompFrameReader().Feed(Encoding.UTF8.GetBytes(input), []));

        Assert.Equal(tooLarge, error.TooLarge);
    }

    [Fact]
    public void HeadersThatAreNotUtf8AreReported()
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte, so the header
        // cannot be decoded.
        byte[] input = [.. "SEND\nh:"u8, 0xC3, 0x28, .. "\n\n\0"u8];

        Assert.Throws<StompFrameException>(() => new StompFrameReader().Feed(input, []));
    }

    /// <summary>
    /// The head is 25 bytes and the NUL is 1, so 65510 filler bytes make a frame of exactly 65536,
    /// which is accepted; one more is refused. The text is pure ASCII, so string length equals byte
    /// length.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, false)]
    [InlineData(64 * 1024 + 1, true)]
    public void TheSizeLimitCountsTheWholeFrameWithItsNul(int frameBytes, bool refused)
    {
        const string head = "SEND\ndestination:/app/x\n\n";
        var input = head + new string('b', frameBytes - head.Length - 1) + "\0";
        var frames = new List<StompFrame>();

        var error = Record.Exception(() => new StompFrameReader().Feed(Encoding.UTF8.GetBytes(input), frames));

        Assert.Equal(refused, error is StompFrameException { TooLarge: true });
        // The count also catches an error of another kind, which the line above would treat as not
        // refused.
        Assert.Equal(refused ? 0 : 1, frames.Count);
    }

    [Fact]
    public void AnEndlessStreamOfHeartBeatsNeverFillsTheBuffer()
    {
        var reader = new StompFrameReader();
        var frames = new List<StompFrame>();
        // This makes 150,000 bytes, well past the 65,536-byte frame limit, so the test passes only
        // if heart-beats are not counted towards a frame.
        var beats = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("\r\n\n", 50_000)));

        reader.Feed(beats, frames);
        reader.Feed(Encoding.UTF8.GetBytes(Subscribe), frames);

        Assert.Single(frames);
    }

    [Fact]
    public void RandomAndMutatedInputOnlyEverRaisesFrameErrors()
    {
        // A fixed seed replays the same inputs on each run, so a failing round can be reproduced.
        var random = new Random(20261222);
        string[] seeds =
        [
            Subscribe, Send, "CONNECT\naccept-version:1.2\nheart-beat:10000,10000\nhost:\n\n\0",
            "SEND\ndestination:/app/x\ncontent-length:0\n\n\0", "UNSUBSCRIBE\nid:\\c\\n\\\\\n\n\0", "\n", "\r\n",
        ];
        // The alphabet is a set of bytes, not characters: the two bytes of the accented letter can
        // be picked singly, which produces broken UTF-8.
        var alphabet = "\0\n\r:\\cnrtSENDUBCOabz-0123456789{}\"é"u8.ToArray();
        var framesRead = 0;
        var errors = 0;

        for (var round = 0; round < 3000; round++)
        {
            var input = round % 3 == 0 ? RandomBytes(random, alphabet) : Mutate(random, seeds, alphabet);
            // Half the rounds use a 256-byte limit, so that inputs of a few hundred bytes can
            // reach the size check.
            var reader = new StompFrameReader(random.Next(2) == 0 ? 256 : StompFrameReader.DefaultMaxFrameBytes);
            var frames = new List<StompFrame>();
            try
            {
                for (var offset = 0; offset < input.Length;)
                {
                    // Slices of 1 to 63 bytes make frames straddle Feed calls.
                    var take = Math.Min(input.Length - offset, random.Next(1, 64));
                    reader.Feed(input.AsSpan(offset, take), frames);
                    offset += take;
                }
                foreach (var frame in frames)
                {
                    Assert.Matches("^[A-Z]+$", frame.Command);
                    _ = frame.Headers.Count;
                    // A body that is not valid UTF-8 may fail only when it is read as text. That
                    // is caught here so it is not counted as a refused input; an exception of
                    // another type escapes and fails the test.
                    try
                    {
                        _ = frame.BodyText();
                    }
                    catch (StompFrameException)
                    {
                    }
                }
            }
            catch (StompFrameException)
            {
                errors++;
            }
            // Placed after the catch so that frames completed before a refusal are counted too.
            framesRead += frames.Count;
        }

        // These floors keep the test meaningful: without them it would still pass if nearly all
        // inputs were refused, or nearly none.
        Assert.True(framesRead > 500, $"only {framesRead} frames were read");
        Assert.True(errors > 500, $"only {errors} inputs were refused");
    }

    private static byte[] RandomBytes(Random random, byte[] alphabet)
    {
        var bytes = new byte[random.Next(0, 300)];
        for (var i = 0; i < bytes.Length; i++)
        {
            // One byte in four comes from the full range and the rest from the alphabet, which
            // makes fragments of real syntax likely.
            bytes[i] = random.Next(4) == 0 ? (byte)random.Next(256) : alphabet[random.Next(alphabet.Length)];
        }
        return bytes;
    }

    /// <summary>
    /// Joins one to three seeds, then makes up to three edits. The loop also stops on an empty
    /// list, since a removal can take the last byte and there would be no valid index left. The
    /// longest insertion, 399 bytes, is enough to break the 256-byte limit.
    /// </summary>
    private static byte[] Mutate(Random random, string[] seeds, byte[] alphabet)
    {
        var bytes = new List<byte>();
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            bytes.AddRange(Encoding.UTF8.GetBytes(seeds[random.Next(seeds.Length)]));
        }
        for (var n = random.Next(0, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = alphabet[random.Next(alphabet.Length)]; break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes.InsertRange(at, Enumerable.Repeat((byte)'x', random.Next(1, 400))); break;
            }
        }
        return [.. bytes];
    }

    private static StompFrame ReadOne(string input)
    {
        var frames = new List<StompFrame>();
        new StompFrameReader().Feed(Encoding.UTF8.GetBytes(input), frames);
        return Assert.Single(frames);
    }
}
