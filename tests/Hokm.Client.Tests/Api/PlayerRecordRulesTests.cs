/*
 * Pins the pure calculations behind the player record: the experience target of a level, the
 * league of a score, the base-36 friend code and the conversion of Unix time. They are static
 * calls without a fixture, so each row stands alone. The rows sit on the edges where the result
 * changes, such as league bounds, rounding of single-precision numbers and the limits of 64-bit
 * integers.
 */
using Hokm.Client.Api;

namespace Hokm.Client.Tests.Api;

public class PlayerRecordRulesTests
{
    /// <summary>
    /// Level 3 gives 2^4 - 2 = 14. At level 61 the "- 2" is lost in rounding and exactly 2^62
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 2L)]
    [InlineData(2, 6L)]
    [InlineData(3, 14L)]
    [InlineData(10, 2046L)]
    [InlineData(23, 16777214L)]
    [InlineData(24, 33554430L)] // 2^25 - 2 still fits the 24-bit significand exactly
    [InlineData(25, 67108864L)] // first level where single precision rounds: 2^26, not 2^26 - 2
    [InlineData(61, 4611686018427387904L)]
    public void Experience_target_is_two_to_the_level_plus_one_minus_two_in_single_precision(int level, long expected) =>
        Assert.Equal(expected, Infos.CalculateLevel(level));

    /// <summary>
    /// Level 62 gives 2^63, one more than a long can hold, and from level 127 on the power exceeds
    /// single precision as well. Both must end in the same value.
    /// </summary>
    [Theory]
    [InlineData(62)]
    [InlineData(63)]
    [InlineData(127)]
    [InlineData(1000)]
    public void Experience_target_beyond_64_bits_is_the_smallest_64_bit_integer(int level) =>
        Assert.Equal(long.MinValue, Infos.CalculateLevel(level));

    /// <summary>
    /// Lower bounds are inclusive: 249 is league 0 and 250 is league 1. A negative score matches
    /// none of the lower leagues and ends in 4.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("249", 0)]
    [InlineData("250", 1)]
    [InlineData("499", 1)]
    [InlineData("500", 2)]
    [InlineData("999", 2)]
    [InlineData("1000", 3)]
    [InlineData("1999", 3)]
    [InlineData("2000", 4)]
    [InlineData("999999", 4)]
    [InlineData("-1", 4)]
    public void League_of_a_score(string score, int league) => Assert.Equal(league, Infos.ConvertScoreToLeauge(score));

    /// <summary>
    /// Encoding writes capitals, and the lower-case copy shows that decoding ignores case. The
    /// smallest long has a magnitude one above the largest, hence the final 8 instead of 7.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(35L, "Z")]
    [InlineData(36L, "10")]
    [InlineData(1295L, "ZZ")]
    [InlineData(-36L, "-10")]
    [InlineData(long.MaxValue, "1Y2P0IJ32E8E7")]
    [InlineData(long.MinValue, "-1Y2P0IJ32E8E8")]
    public void Friend_code_is_base_36_and_reads_back(long tag, string code)
    {
        Assert.Equal(code, Base36.Encode(tag));
        Assert.True(Base36.TryDecode(code.ToLowerInvariant(), out var back));
        Assert.Equal(tag, back);
    }

    /// <summary>
    /// The fourth code is 2^63, one too large without its minus sign, so overflow must be refused
    /// rather than wrapped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("A B")]
    [InlineData("1Y2P0IJ32E8E8")]
    [InlineData("ZZZZZZZZZZZZZZZ")]
    public void A_typed_code_that_is_no_number_is_refused(string code) => Assert.False(Base36.TryDecode(code, out _));

    [Fact]
    public void Unix_time_zero_is_the_epoch_in_local_time()
    {
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), NetHandler.UnixTimeStampToDateTime(0));
        Assert.Equal(DateTimeKind.Local, NetHandler.UnixTimeStampToDateTime(0).Kind);
        // The Infos version takes milliseconds and the NetHandler version seconds, so 90_000 here
        // means 90 seconds.
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(90).ToLocalTime(), Infos.UnixTimeStampToDateTime(90_000));
    }

    [Theory]
    [InlineData(-1d)]
    [InlineData(1e20)]
    [InlineData(double.NaN)]
    public void Unix_time_out_of_range_fails_with_the_argument_named(double seconds)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => NetHandler.UnixTimeStampToDateTime(seconds));
        Assert.Equal("unixTimeStamp", e.ParamName);
        Assert.StartsWith("Timestamp value is out of range.", e.Message);
        // Scaled to milliseconds so that both methods get the same moment; NaN stays NaN.
        Assert.Throws<ArgumentOutOfRangeException>(() => Infos.UnixTimeStampToDateTime(seconds * 1000));
    }
}
