namespace Hokm.Engine;

/// <summary>
/// An animation of a value over time. Settings chain (<c>node.MoveTo(p, 0.3f).SetDelay(0.1f).OnComplete(...)</c>);
/// the start value is read when the delay is over, so chained tweens start from where the previous one left.
/// </summary>
public sealed class Tween
{
    private readonly Action begin;
    private readonly Action<float> apply;
    private Action? onUpdate;
    private Action? onComplete;
    private float delayLeft;
    private bool begun;

    internal Tween(Action begin, Action<float> apply, float duration, object? target, long createdFrame)
    {
        this.begin = begin;
        this.apply = apply;
        Duration = Math.Max(0f, duration);
        Target = target;
        CreatedFrame = createdFrame;
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of cycles; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public string? Tag { get; private set; }

    public object? Id { get; private set; }

    public object? Target { get; }

    public bool Unscaled { get; private set; }

    /// <summary>Seconds played after the delay.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    internal long CreatedFrame { get; }

    public Tween SetDelay(float s)
    {
        Delay = Math.Max(0f, s);
        delayLeft = Delay;
        return this;
    }

    public Tween SetEase(Ease e)
    {
        Ease = e;
        return this;
    }

    /// <summary><paramref name="n"/> cycles in all (1 plays once); -1 repeats until killed.</summary>
    public Tween SetLoops(int n, LoopType t = LoopType.Restart)
    {
        Loops = n < 0 ? -1 : Math.Max(1, n);
        LoopType = t;
        return this;
    }

    public Tween SetTag(string tag)
    {
        Tag = tag;
        return this;
    }

    public Tween SetId(object id)
    {
        Id = id;
        return this;
    }

    /// <summary>Plays on real frame time, ignoring <see cref="Time.timeScale"/>.</summary>
    public Tween SetUnscaled(bool u = true)
    {
        Unscaled = u;
        return this;
    }

    /// <summary>Runs after every applied value.</summary>
    public Tween OnUpdate(Action a)
    {
        onUpdate += a;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (or is completed early), never when killed.</summary>
    public Tween OnComplete(Action a)
    {
        onComplete += a;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs on-complete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Finish();
            return;
        }
        IsActive = false;
    }

    public void Complete() => Kill(complete: true);

    /// <summary>Yield this from a coroutine to wait until the tween completes or is killed.</summary>
    public object AsWait() => this;

    internal bool Matches(object key) =>
        ReferenceEquals(Target, key) || Equals(Id, key) || (key is string s && Tag == s);

    internal void Die() => IsActive = false;

    internal void Advance(float dt)
    {
        if (!IsActive)
            return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
                return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        Begin();
        Elapsed += dt;
        if (Duration <= 0f || (Loops > 0 && Elapsed >= Duration * Loops))
        {
            Finish();
            return;
        }
        var cycle = (int)(Elapsed / Duration);
        var local = (Elapsed - (cycle * Duration)) / Duration;
        var backward = LoopType == LoopType.Yoyo && cycle % 2 == 1;
        apply(Easing.Evaluate(Ease, backward ? 1f - local : local));
        onUpdate?.Invoke();
    }

    private void Begin()
    {
        if (begun)
            return;
        begun = true;
        begin();
    }

    private void Finish()
    {
        Begin();
        var endsBackward = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        apply(endsBackward ? 0f : 1f);
        IsActive = false;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }
}
