using System.Collections;
using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>The small caption a league or medal badge pops up when tapped: it grows, stays a moment and shrinks away.</summary>
public sealed class BadgeCaption : Behaviour
{
    public const float GrowSeconds = 0.3f;
    public const float HoldSeconds = 1.5f;
    public const float ShownScale = 2f;

    private Coroutine? running;

    public void Pop()
    {
        StopCoroutine(running);
        running = StartCoroutine(PopRoutine());
    }

    private IEnumerator PopRoutine()
    {
        Node.Active = true;
        Node.Scale = Vector2.Zero;
        yield return Node.ScaleTo(ShownScale, GrowSeconds, Ease.OutBack).AsWait();
        yield return Wait.Seconds(HoldSeconds);
        yield return Node.ScaleTo(0f, GrowSeconds, Ease.InQuad).AsWait();
        Node.Active = false;
    }
}
