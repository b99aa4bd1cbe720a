/*
 * Compares the writer's output with the exact expected text, since header order, escaping and
 * length are all visible to clients. The last test passes a written frame through StompFrameReader
 * to show that the two agree.
 */
using System.Text;
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompFrameWriterTests
{
    [Fact]
    public void AMessageCarriesItsHeadersInOrderAndCountsUtf8Bytes()
    {
        // Four letters of two bytes plus "!" give the expected content-length of 9, and the
        // message-id joins "s1" and 4 with a hyphen.
        var body = Encoding.UTF8.GetBytes("سلام!");

        var text = Encoding.UTF8.GetString(StompFrameWriter.WriteMessage("/topic/chats/general", "s1", 4, "sub-1", "application/json", body));

        Assert.Equal("MESSAGE\ndestination:/topic/chats/general\nmessage-id:s1-4\nsubscription:sub-1\ncontent-type:application/json\ncontent-length:9\n\nسلام!\0", text);
    }

    /// <summary>
    /// A null content type drops that header, but content-length is written even for an empty body.
    /// </summary>
    [Fact]
    public void AMessageWithoutAKnownTypeHasNoContentTypeHeaderAndEscapesItsHeaders()
    {
        var text = Encoding.UTF8.GetString(StompFrameWriter.WriteMessage("/user/queue/x:y", "m", 1, "s\n", null, []));

        Assert.Equal("MESSAGE\ndestination:/user/queue/x\\cy\nmessage-id:m-1\nsubscription:s\\n\ncontent-length:0\n\n\0", text);
    }

    /// <summary>
    /// RECEIPT escapes colon, line feed, backslash and carriage return. CONNECTED leaves the colon
    /// alone and drops the line feed and NUL, so "a:b\nc\0" becomes "a:bc".
    /// </summary>
    [Fact]
    public void HeaderValuesAreEscapedExceptOnConnected()
    {
        var headers = new StompHeaders().Add("receipt-id", "a:b\nc\\d\re");

        var receipt = Encoding.UTF8.GetString(StompFrameWriter.Write(new StompFrame("RECEIPT", headers, "")));
        var connected = Encoding.UTF8.GetString(StompFrameWriter.Write(new StompFrame("CONNECTED", new StompHeaders().Add("user-name", "a:b\nc\0"), "")));

        Assert.Equal("RECEIPT\nreceipt-id:a\\cb\\nc\\\\d\\re\n\n\0", receipt);
        Assert.Equal("CONNECTED\nuser-name:a:bc\n\n\0", connected);
    }

    [Fact]
    public void WrittenFramesReadBackUnchanged()
    {
        var headers = new StompHeaders().Add("message", "bad: \\ thing\n").Add("content-type", "text/plain");
        // The NUL inside the body survives only because the writer states a content-length;
        // otherwise the reader would end the frame there.
        var frame = new StompFrame("ERROR", headers, "body with \0 inside");
        var frames = new List<StompFrame>();

        new StompFrameReader().Feed(StompFrameWriter.Write(frame), frames);

        var back = Assert.Single(frames);
        Assert.Equal("bad: \\ thing\n", back.Headers["message"]);
        Assert.Equal("body with \0 inside", back.BodyText());
    }
}
