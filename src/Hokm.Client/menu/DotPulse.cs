using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>One of the matchmaking screen's waiting dots: grows and fades in turn with its neighbours.</summary>
public sealed class DotPulse : Behaviour
{
    private readonly float delay;

    public DotPulse(float delay) => this.delay = delay;

    protected override void Start()
    {
        Node.Scale = new Vector2(0.6f);
        Node.ScaleTo(1.15f, 0.45f, Ease.InOutSine).SetDelay(delay).SetLoops(-1, LoopType.Yoyo);
    }
}
