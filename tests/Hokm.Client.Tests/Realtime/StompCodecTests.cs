/*
 * Pins down the text format that StompMessageSerializer writes and reads. Serialize is compared
 * with exact strings, while Deserialize is checked against irregular input such as mixed line
 * endings, missing parts and repeated headers. A round trip then joins the two directions, and a
 * loop over random text checks that reading never throws. The table rows list headers as a flat
 * array in which names and values alternate.
 */
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

public sealed class StompCodecTests
{
    private readonly StompMessageSerializer serializer = new();

    /// <summary>
    /// Columns are command, header pairs, body and the expected text. The row with a colon, line
    /// feed and backslash in its destination shows that values are written as they are, so a line
    /// feed in a value really does break the line.
    /// </summary>
    public static TheoryData<string, string[], string, string> WrittenFrames => new()
    {
        { "CONNECT", ["accept-version", "1.2", "heart-beat", "10000,10000", "host", ""], "",
            "CONNECT\naccept-version:1.2\nheart-beat:10000,10000\nhost:\n\n\0" },
        { "SUBSCRIBE", ["id", "g", "receipt", "g", "destination", "/user/queue/rooms"], "",
            "SUBSCRIBE\nid:g\nreceipt:g\ndestination:/user/queue/rooms\n\n\0" },
        { "SEND", ["message-id", "m", "destination", "/app/rooms/create"], "{\"type\":\"1\"}",
            "SEND\nmessage-id:m\ndestination:/app/rooms/create\n\n{\"type\":\"1\"}\0" },
        { "SEND", ["destination", "a:b\nc\\d"], "", "SEND\ndestination:a:b\nc\\d\n\n\0" },
        { "DISCONNECT", [], "", "DISCONNECT\n\n\0" },
    };

    [Theory]
    [MemberData(nameof(WrittenFrames))]
    public void Serialize_writes_headers_in_insertion_order_without_escaping(string command, string[] pairs, string body, string expected)
    {
        var message = new StompMessage(command, body);
        // Even positions hold names and the following odd ones their values, so a row needs an
        // even number of entries.
        for (var i = 0; i < pairs.Length; i += 2)
            message[pairs[i]] = pairs[i + 1];

        Assert.Equal(expected, serializer.Serialize(message));
    }

    [Fact]
    public void Connect_with_ten_second_heartbeat_has_five_lines_before_the_nul()
    {
        var message = new StompMessage(StompFrame.CONNECT);
        message["accept-version"] = "1.2";
        message["heart-beat"] = "10000,10000";
        message["host"] = "";

        var text = serializer.Serialize(message);

        Assert.EndsWith("\0", text);
        Assert.DoesNotContain('\r', text);
        // Removing the NUL leaves five line feeds, and splitting on them gives six parts: four
        // lines with text, the blank line that ends the headers, and the empty rest after it.
        var lines = text[..^1].Split('\n');
        Assert.Equal(["CONNECT", "accept-version:1.2", "heart-beat:10000,10000", "host:", "", ""], lines);
    }

    [Fact]
    public void Setting_a_present_header_replaces_it_in_place_and_absent_reads_empty()
    {
        var message = new StompMessage(StompFrame.SEND);
        message["a"] = "1";
        message["b"] = "2";
        // Changes the value without moving the header, so "a" stays ahead of "b" in the order in
        // which headers are written.
        message["a"] = "3";

        Assert.Equal(["a", "b"], message.Headers.Keys);
        Assert.Equal("3", message["a"]);
        Assert.Equal("", message["missing"]);
        Assert.Equal("", message.Body);
    }

    /// <summary>
    /// These rows set the reading rules. CRLF, LF and a lone CR all end a line, and spaces around a
    /// header value are trimmed, but those around the command are kept. A header line without a
    /// colon or with a second one ("odd:a:b") is dropped, and a repeated header keeps its last
    /// value. The body ends at the NUL and loses trailing line breaks; content-length 2 does not
    /// shorten "line1\nline2". Backslash sequences stay undecoded, and empty input gives an empty
    /// command.
    /// </summary>
    public static TheoryData<string, string, string[], string> ReadFrames => new()
    {
        { "\n", "", [], "" },
        { "", "", [], "" },
        { "MESSAGE\ndestination:/topic/x\nodd:a:b\n\n{}\0", "MESSAGE", ["destination", "/topic/x"], "{}" },
        { "RECEIPT\r\nreceipt-id: abc \r\n\r\n\0", "RECEIPT", ["receipt-id", "abc"], "" },
        { "RECEIPT\rreceipt-id:abc\r\r\0", "RECEIPT", ["receipt-id", "abc"], "" },
        { "MESSAGE\nnocolon\nk:v\nk:w\n\nbody\0\n\n", "MESSAGE", ["k", "w"], "body" },
        { "MESSAGE\ncontent-length:2\n\nline1\nline2\r\n\0\n", "MESSAGE", ["content-length", "2"], "line1\nline2" },
        { "MESSAGE\nk:v", "MESSAGE", ["k", "v"], "" },
        { "CONNECTED\nversion:1.2\nuser-name:u1\n\n\0", "CONNECTED", ["version", "1.2", "user-name", "u1"], "" },
        { " MESSAGE \n\n\\n\\c\0", " MESSAGE ", [], "\\n\\c" },
    };

    [Theory]
    [MemberData(nameof(ReadFrames))]
    public void Deserialize_reads_command_headers_and_body(string text, string command, string[] pairs, string body)
    {
        var message = serializer.Deserialize(text);

        Assert.Equal(command, message.Command);
        // Splits the flat array by position: ["k", "w"] gives the name k and the value w, each
        // compared in header order.
        Assert.Equal(pairs.Where((_, i) => i % 2 == 0), message.Headers.Keys);
        Assert.Equal(pairs.Where((_, i) => i % 2 == 1), message.Headers.Values);
        Assert.Equal(body, message.Body);
    }

    /// <summary>
    /// The bodies avoid trailing line breaks, which reading would strip so that the round trip
    /// would no longer match.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"event\":\"Turn\",\"userId\":\"a\"}")]
    [InlineData("سلام دوست")]
    public void A_serialized_frame_reads_back_as_itself(string body)
    {
        var message = new StompMessage(StompFrame.MESSAGE, body);
        message["destination"] = "/topic/matches/m1";
        message["message-id"] = Guid.NewGuid().ToString();

        var read = serializer.Deserialize(serializer.Serialize(message));

        Assert.Equal(message.Command, read.Command);
        Assert.Equal(message.Headers, read.Headers);
        Assert.Equal(body, read.Body);
    }

    [Fact]
    public void Random_and_mutated_text_never_throws()
    {
        // The fixed seed repeats the same sequence on each run, so a failing input can be
        // reproduced.
        var random = new Random(20240611);
        var seeds = new[]
        {
            "MESSAGE\ndestination:/topic/x\n\n{}\0",
            "CONNECTED\nuser-name:u\n\n\0",
            "RECEIPT\r\nreceipt-id:r\r\n\r\n\0\n",
            "\n",
        };
        // Weighted towards characters with meaning in a frame, such as line breaks, NUL and colon,
        // plus letters of MESSAGE and two non-ASCII characters.
        const string alphabet = "\n\r\0:{}\" abcEMSAGCNT-1é\u200c";
        for (var i = 0; i < 20_000; i++)
        {
            // Even rounds damage a well-formed seed to reach the deeper parsing steps; odd rounds
            // start from pure noise.
            var text = i % 2 == 0 ? Mutate(seeds[random.Next(seeds.Length)], random, alphabet) : RandomText(random, alphabet);
            var message = serializer.Deserialize(text);
            Assert.NotNull(message.Command);
            Assert.NotNull(message.Body);
        }
    }

    /// <summary>
    /// Applies one to five random edits, each an insertion, a removal or a replacement of a single
    /// character.
    /// </summary>
    internal static string Mutate(string seed, Random random, string alphabet)
    {
        var chars = seed.ToList();
        for (var edits = random.Next(1, 6); edits > 0; edits--)
        {
            // The range includes the position just past the end, so an insertion can append and an
            // emptied list still yields a valid index.
            var at = random.Next(chars.Count + 1);
            switch (random.Next(3))
            {
                case 0:
                    chars.Insert(at, alphabet[random.Next(alphabet.Length)]);
                    break;
                // There is nothing to remove past the end, so that case falls to the default
                // branch, whose own check makes the edit a no-op.
                case 1 when at < chars.Count:
                    chars.RemoveAt(at);
                    break;
                default:
                    if (at < chars.Count)
                        chars[at] = alphabet[random.Next(alphabet.Length)];
                    break;
            }
        }

        return new string(chars.ToArray());
    }

    /// <summary>
    /// Builds 0 to 79 characters. Roughly one in ten is drawn from the surrogate range, which
    /// usually leaves it unpaired and the string invalid as UTF-16.
    /// </summary>
    internal static string RandomText(Random random, string alphabet)
    {
        var chars = new char[random.Next(0, 80)];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = random.Next(10) == 0 ? (char)random.Next(0xD800, 0xDFFF) : alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }
}
