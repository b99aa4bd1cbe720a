using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>A bar filled from the left to <see cref="Value"/> (0 to 1); built by <see cref="Kit.ProgressBar"/>.</summary>
public sealed class ProgressBar : Component
{
    public ProgressBar(Shape fill)
    {
        Fill = fill;
    }

    public Shape Fill { get; }

    public float Value
    {
        get => Fill.FillAmount;
        set => Fill.FillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }
}
