using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// Runs the tweens of a host once per frame, after coroutines. A tween created during a frame starts
/// counting from the next frame; a tween whose target node is destroyed dies without completing.
/// </summary>
public sealed class Tweens
{
    private readonly GameHost host;
    private readonly List<Tween> tweens = [];

    internal Tweens(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Tweens still playing.</summary>
    public int Count => tweens.Count(t => t.IsActive);

    /// <summary>Animates a float from its value when the tween starts to <paramref name="to"/>.</summary>
    public Tween Float(Func<float> get, Action<float> set, float to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = 0f;
        return Create(() => from = get(), p => set(from + ((to - from) * p)), duration, target);
    }

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="set"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> set, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Create(() => { }, p => set(from + ((to - from) * p)), duration, target);
    }

    public Tween Vector(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = Vector2.Zero;
        return Create(() => from = get(), p => set(from + ((to - from) * p)), duration, target);
    }

    public Tween Rgba(Func<Color> get, Action<Color> set, Color to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = Color.Transparent;
        return Create(() => from = get(), p => set(Color.Lerp(from, to, p)), duration, target);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time, as a tween that can be killed.</summary>
    public Tween Delay(float seconds, Action action, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Create(() => { }, _ => { }, seconds, target).SetEase(Ease.Linear).OnComplete(action);
    }

    /// <summary>
    /// The general form: <paramref name="begin"/> runs once when the delay is over, <paramref name="apply"/> receives
    /// the eased progress (0 at the start, 1 at the end, beyond for overshooting easings).
    /// </summary>
    public Tween Create(Action begin, Action<float> apply, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(begin);
        ArgumentNullException.ThrowIfNull(apply);
        var tween = new Tween(begin, apply, duration, target, host.Time.frameCount);
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween with this tag, id or target; returns how many.</summary>
    public int Kill(object tagOrTargetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(tagOrTargetOrId);
        return KillEach(tweens.Where(t => t.IsActive && t.Matches(tagOrTargetOrId)).ToList(), complete);
    }

    /// <summary>Jumps every tween with this tag, id or target to its end value and runs its on-complete.</summary>
    public int Complete(object tagOrTargetOrId) => Kill(tagOrTargetOrId, complete: true);

    public int KillAll(bool complete = false) => KillEach(tweens.Where(t => t.IsActive).ToList(), complete);

    public bool IsTweening(object tagOrTargetOrId) => tweens.Exists(t => t.IsActive && t.Matches(tagOrTargetOrId));

    internal void KillTargets(IReadOnlySet<object> targets)
    {
        foreach (var t in tweens)
        {
            if (t.Target != null && targets.Contains(t.Target))
                t.Die();
        }
    }

    internal void Tick()
    {
        var frame = host.Time.frameCount;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.CreatedFrame >= frame)
                continue;
            if (IsTargetDead(t.Target))
            {
                t.Die();
                continue;
            }
            host.Guard(() => t.Advance(t.Unscaled ? host.Time.unscaledDeltaTime : host.Time.deltaTime), t.Die);
            if (!t.IsActive)
                host.Coroutines.ResumeWaitersOf(t);
        }
        tweens.RemoveAll(t => !t.IsActive);
    }

    private static bool IsTargetDead(object? target) => target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsAttached && c.Node.IsDestroyed,
        _ => false,
    };

    private int KillEach(List<Tween> list, bool complete)
    {
        foreach (var t in list)
        {
            host.Guard(() => t.Kill(complete));
            host.Coroutines.ResumeWaitersOf(t);
        }
        return list.Count;
    }
}
