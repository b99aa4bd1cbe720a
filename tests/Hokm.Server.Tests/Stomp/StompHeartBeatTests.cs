/*
 * Tests heart-beat arithmetic and header parsing as pure functions, with no timers or connection
 * involved.
 */
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompHeartBeatTests
{
    /// <summary>
    /// Each server direction pairs with the opposite client figure: the server's sending with what
    /// the client wants, its receiving with what the client sends. The larger interval wins, but a
    /// 0 on either side turns the direction off, so (1000, 0) against (10000, 5000) gives 0 and
    /// 5000.
    /// </summary>
    [Theory]
    [InlineData(10000, 10000, 10000, 10000, 10000, 10000)]
    [InlineData(0, 0, 10000, 10000, 0, 0)]
    [InlineData(10000, 10000, 0, 0, 0, 0)]
    [InlineData(5000, 20000, 10000, 10000, 20000, 10000)]
    [InlineData(30000, 1000, 10000, 10000, 10000, 30000)]
    [InlineData(1000, 0, 10000, 5000, 0, 5000)]
    [InlineData(0, 1000, 10000, 5000, 10000, 0)]
    public void EachDirectionRunsAtTheSlowerOfOfferAndWish(int clientSends, int clientWants, int serverSends, int serverWants,
        int expectedServerSends, int expectedServerReceives)
    {
        var negotiated = StompHeartBeat.Negotiate(new StompHeartBeat(clientSends, clientWants), new StompHeartBeat(serverSends, serverWants));

        Assert.Equal(new StompHeartBeat(expectedServerSends, expectedServerReceives), negotiated);
    }

    /// <summary>
    /// A missing header is valid and means no beats, while an empty one is malformed. Spaces, signs
    /// and numbers beyond int are refused, and after a failure the out value is still 0,0.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0, 0)]
    [InlineData("10000,10000", true, 10000, 10000)]
    [InlineData("0,250", true, 0, 250)]
    [InlineData("", false, 0, 0)]
    [InlineData("10000", false, 0, 0)]
    [InlineData("1, 2", false, 0, 0)]
    [InlineData("-1,2", false, 0, 0)]
    [InlineData("1,2,3", false, 0, 0)]
    [InlineData("9999999999,1", false, 0, 0)]
    public void TheHeaderIsTwoMillisecondCounts(string? header, bool valid, int send, int receive)
    {
        Assert.Equal(valid, StompHeartBeat.TryParse(header, out var heartBeat));
        Assert.Equal(new StompHeartBeat(send, receive), heartBeat);
    }
}
