using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>A team's trick pile as a press target: pressing it shows the last trick until it is let go.</summary>
public sealed class PilePress : Component, IPointerHandler
{
    public LastTrickReview review = null!;

    public void OnPointerDown(PointerEvent e) => review.Hold();

    public void OnPointerUp(PointerEvent e) => review.Release();

    public void OnTap(PointerEvent e)
    {
    }
}
