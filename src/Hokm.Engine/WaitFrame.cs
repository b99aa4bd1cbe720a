/*
 * Marks a one-frame wait; it holds no state, so NextFrame hands out one shared instance.
 */
namespace Hokm.Engine;

internal sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
}
