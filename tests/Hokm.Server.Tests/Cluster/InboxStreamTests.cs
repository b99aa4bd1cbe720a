using Hokm.Server.Cluster;
using Hokm.Server.Tests.Security;
using Delivery = Hokm.Server.Cluster.Delivery;

namespace Hokm.Server.Tests.Cluster;

/// <summary>
/// A node's inbox puts each sender's batches back in the order they were numbered, since the cluster may deliver one-way
/// messages out of order (a match's "Played" after the next "Turn" breaks every client).
/// </summary>
public sealed class InboxStreamTests
{
    [Theory]
    [InlineData("0,1,2,3", "0,1,2,3")]
    [InlineData("1,0,3,2", "0,1,2,3")]
    [InlineData("3,1,2,0", "0,1,2,3")]
    [InlineData("0,3,2,1", "0,1,2,3")]
    [InlineData("2,0,1", "0,1,2")]
    [InlineData("5,6,7", "5,6,7")]
    public void Batches_go_out_in_their_numbered_order_whatever_order_they_arrive_in(string arrivals, string expected)
    {
        var clock = new SteppedClock();
        var stream = new InboxStream(clock);
        var delivered = new List<long>();
        foreach (var sequence in arrivals.Split(',').Select(long.Parse))
            stream.Receive(sequence, Batch(sequence), b => delivered.Add(NumberOf(b)));
        // An inbox that came up after the sender's first batches waits for them no longer than its patience.
        clock.Advance(InboxStream.Patience);
        stream.Expire(b => delivered.Add(NumberOf(b)));

        Assert.Equal(expected, string.Join(",", delivered));
    }

    [Fact]
    public void A_batch_missing_past_the_patience_is_given_up_and_one_arriving_after_that_still_goes_out()
    {
        var clock = new SteppedClock();
        var stream = new InboxStream(clock);
        var delivered = new List<long>();
        void Deliver(Delivery[] batch) => delivered.Add(NumberOf(batch));

        stream.Receive(0, Batch(0), Deliver);
        stream.Receive(2, Batch(2), Deliver);
        stream.Receive(3, Batch(3), Deliver);
        clock.Advance(InboxStream.Patience / 2);
        stream.Expire(Deliver);
        Assert.Equal([0], delivered);

        clock.Advance(InboxStream.Patience);
        stream.Expire(Deliver);
        Assert.Equal([0, 2, 3], delivered);

        stream.Receive(1, Batch(1), Deliver);
        stream.Receive(4, Batch(4), Deliver);
        Assert.Equal([0, 2, 3, 1, 4], delivered);
    }

    private static Delivery[] Batch(long number) => [new Delivery(null, "/topic/t", number.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private static long NumberOf(Delivery[] batch) => long.Parse(batch[0].Body, System.Globalization.CultureInfo.InvariantCulture);
}
