/*
 * Checks the angle the prize wheel comes to rest at and which two of its eight slots are chat
 * slots.
 */
using Hokm.Client.Rewards;

namespace Hokm.Client.Tests.Rewards;

public sealed class SpinningWheelTests
{
    [Fact]
    public void The_wheel_stops_the_jitter_into_the_servers_slot_after_the_turns_and_one_more()
    {
        // Four turns and one more make -1800, and the jitter of 20 brings that to -1780.
        Assert.Equal(-1780f, SpinningWheel.TargetAngle(0, 4, 20f));
        for (var slot = 0; slot < 8; slot++)
        {
            foreach (var (turns, jitter) in new[] { (4, 10f), (5, 30f), (4, 17.5f) })
            {
                var angle = SpinningWheel.TargetAngle(slot, turns, jitter);
                // The remainder of a negative angle is negative: -1780 gives -340, and adding 360
                // gives 20.
                var rest = ((angle % 360f) + 360f) % 360f;
                Assert.Equal((45f * slot) + jitter, rest, 3);
                Assert.InRange(-angle, turns * 360f, (turns + 1) * 360f);
            }
        }
    }

    [Fact]
    public void Slots_3_and_7_are_the_chat_slots() =>
        Assert.Equal([3, 7], Enumerable.Range(0, 8).Where(SpinningWheel.IsChatSlot));
}
