using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// Tweens of node properties. Each targets the node (so destroying the node kills it and
/// <c>Tweens.Kill(node)</c> finds it) and runs on the node's host. The default easing is OutQuad.
/// </summary>
public static class NodeTweens
{
    /// <summary>Moves <see cref="Node.Position"/> (the local position) to <paramref name="to"/>.</summary>
    public static Tween MoveTo(this Node n, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Vector(() => n.Position, v => n.Position = v, to, duration, n).SetEase(ease);

    public static Tween MoveXTo(this Node n, float x, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Float(() => n.Position.X, v => n.Position.X = v, x, duration, n).SetEase(ease);

    public static Tween MoveYTo(this Node n, float y, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Float(() => n.Position.Y, v => n.Position.Y = v, y, duration, n).SetEase(ease);

    /// <summary>Moves the node's world position to <paramref name="world"/>, whatever its parents' transforms.</summary>
    public static Tween WorldMoveTo(this Node n, Vector2 world, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Vector(() => n.WorldPosition, v => n.WorldPosition = v, world, duration, n).SetEase(ease);

    /// <summary>Moves by <paramref name="by"/> from wherever the node is when the tween starts.</summary>
    public static Tween LocalMoveBy(this Node n, Vector2 by, float duration, Ease ease = Ease.OutQuad)
    {
        var from = Vector2.Zero;
        return TweensOf(n).Create(() => from = n.Position, p => n.Position = from + (by * p), duration, n).SetEase(ease);
    }

    public static Tween ScaleTo(this Node n, float to, float duration, Ease ease = Ease.OutQuad) =>
        n.ScaleTo(new Vector2(to), duration, ease);

    public static Tween ScaleTo(this Node n, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Vector(() => n.Scale, v => n.Scale = v, to, duration, n).SetEase(ease);

    public static Tween SizeTo(this Node n, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Vector(() => n.Size, v => n.Size = v, to, duration, n).SetEase(ease);

    /// <summary>Rotates to <paramref name="degrees"/> (counter-clockwise), the plain numeric way: 0 to 720 turns twice.</summary>
    public static Tween RotateTo(this Node n, float degrees, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Float(() => n.Rotation, v => n.Rotation = v, degrees, duration, n).SetEase(ease);

    public static Tween FadeTo(this Node n, float opacity, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Float(() => n.Opacity, v => n.Opacity = v, opacity, duration, n).SetEase(ease);

    public static Tween TintTo(this Node n, Color to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(n).Rgba(() => n.Tint, v => n.Tint = v, to, duration, n).SetEase(ease);

    /// <summary>Animates the fill amount of the node's <see cref="Shape"/> or <see cref="Image"/>.</summary>
    public static Tween FillTo(this Node n, float fill, float duration, Ease ease = Ease.OutQuad)
    {
        if (n.GetComponent<Shape>() is { } shape)
            return shape.FillTo(fill, duration, ease);
        if (n.GetComponent<Image>() is { } image)
            return image.FillTo(fill, duration, ease);
        throw new InvalidOperationException($"Node \"{n.Name}\" has neither a Shape nor an Image to fill.");
    }

    public static Tween FillTo(this Shape s, float fill, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(s.Node).Float(() => s.FillAmount, v => s.FillAmount = v, fill, duration, s.Node).SetEase(ease);

    public static Tween FillTo(this Image i, float fill, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(i.Node).Float(() => i.FillAmount, v => i.FillAmount = v, fill, duration, i.Node).SetEase(ease);

    public static Tween ColorTo(this Shape s, Color to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(s.Node).Rgba(() => s.FillColor, v => s.FillColor = v, to, duration, s.Node).SetEase(ease);

    public static Tween ColorTo(this Text t, Color to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(t.Node).Rgba(() => t.Color, v => t.Color = v, to, duration, t.Node).SetEase(ease);

    public static Tween ColorTo(this Image i, Color to, float duration, Ease ease = Ease.OutQuad) =>
        TweensOf(i.Node).Rgba(() => i.Color, v => i.Color = v, to, duration, i.Node).SetEase(ease);

    /// <summary>
    /// Shakes the position around where it was: <paramref name="vibrato"/> random jumps of up to
    /// <paramref name="strength"/> design units, fading out, ending exactly where it started.
    /// </summary>
    public static Tween ShakePosition(this Node n, float duration, float strength = 10f, int vibrato = 10)
    {
        var origin = Vector2.Zero;
        var offsets = Array.Empty<Vector2>();
        return TweensOf(n).Create(
            () =>
            {
                origin = n.Position;
                offsets = ShakeOffsets(vibrato, strength);
            },
            p => n.Position = origin + Sample(offsets, p),
            duration,
            n).SetEase(Ease.Linear);
    }

    /// <summary>Shakes the rotation by up to <paramref name="strength"/> degrees, ending at the start angle.</summary>
    public static Tween ShakeRotation(this Node n, float duration, float strength = 15f, int vibrato = 10)
    {
        var origin = 0f;
        var offsets = Array.Empty<Vector2>();
        return TweensOf(n).Create(
            () =>
            {
                origin = n.Rotation;
                offsets = ShakeOffsets(vibrato, strength);
            },
            p => n.Rotation = origin + Sample(offsets, p).X,
            duration,
            n).SetEase(Ease.Linear);
    }

    public static Tween PunchScale(this Node n, float punch, float duration, int vibrato = 10) =>
        n.PunchScale(new Vector2(punch), duration, vibrato);

    /// <summary>Kicks the scale by <paramref name="punch"/> and springs back, oscillating <paramref name="vibrato"/> times.</summary>
    public static Tween PunchScale(this Node n, Vector2 punch, float duration, int vibrato = 10)
    {
        var origin = Vector2.One;
        return TweensOf(n).Create(() => origin = n.Scale, p => n.Scale = origin + (punch * Punch(p, vibrato)), duration, n)
            .SetEase(Ease.Linear);
    }

    public static Tween PunchPosition(this Node n, Vector2 punch, float duration, int vibrato = 10)
    {
        var origin = Vector2.Zero;
        return TweensOf(n).Create(() => origin = n.Position, p => n.Position = origin + (punch * Punch(p, vibrato)), duration, n)
            .SetEase(Ease.Linear);
    }

    /// <summary>A decaying oscillation: 0 at both ends, first peak towards +1.</summary>
    internal static float Punch(float p, int vibrato)
    {
        if (p <= 0f || p >= 1f)
            return 0f;
        return MathF.Sin(p * MathF.PI * Math.Max(1, vibrato)) * (1f - p);
    }

    private static Vector2[] ShakeOffsets(int vibrato, float strength)
    {
        var count = Math.Max(1, vibrato);
        var offsets = new Vector2[count + 2];
        for (var i = 1; i <= count; i++)
        {
            var angle = Random.Shared.NextSingle() * MathF.Tau;
            var fade = 1f - ((i - 1f) / count);
            offsets[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (strength * fade);
        }
        return offsets;
    }

    /// <summary>Interpolates the offsets, which start and end at zero, at progress <paramref name="p"/>.</summary>
    private static Vector2 Sample(Vector2[] offsets, float p)
    {
        if (offsets.Length < 2 || p <= 0f || p >= 1f)
            return Vector2.Zero;
        var x = p * (offsets.Length - 1);
        var i = Math.Min((int)x, offsets.Length - 2);
        return Vector2.Lerp(offsets[i], offsets[i + 1], x - i);
    }

    private static Tweens TweensOf(Node n) =>
        (n.Host ?? GameHost.Current)?.Tweens
        ?? throw new InvalidOperationException($"Node \"{n.Name}\" is not under a game host, so it cannot be tweened.");
}
