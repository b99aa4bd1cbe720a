using System.Security.Cryptography;
using Hokm.Server.Configuration;

namespace Hokm.Server.Rewards;

/// <summary>Draws a chance-wheel slot with the operating system's cryptographic generator, each slot by its weight.</summary>
public static class WheelDraw
{
    public static int Slot(IReadOnlyList<WheelSlot> slots)
    {
        var total = slots.Sum(s => s.Weight);
        var ticket = RandomNumberGenerator.GetInt32(total);
        for (var i = 0; i < slots.Count; i++)
        {
            ticket -= slots[i].Weight;
            if (ticket < 0)
                return i;
        }
        throw new InvalidOperationException("the wheel's weights changed while drawing");
    }
}
