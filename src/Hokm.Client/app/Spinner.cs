using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>Turns its node steadily, clockwise, while it is shown.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 300f;

    protected override void Update() => Node.Rotation -= DegreesPerSecond * (Node.Host?.Time.unscaledDeltaTime ?? 0f);
}
