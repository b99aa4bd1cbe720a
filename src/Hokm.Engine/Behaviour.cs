using System.Collections;

namespace Hokm.Engine;

/// <summary>
/// A component with per-frame callbacks and coroutines it owns; the coroutines stop when its node is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;

    internal bool Started { get; set; }

    public Coroutine StartCoroutine(IEnumerator routine) => HostForCoroutines().Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine? c) => c?.Scheduler.Stop(c);

    public void StopAllCoroutines() => (IsAttached ? Node.Host ?? GameHost.Current : GameHost.Current)?.Coroutines.StopAll(this);

    /// <summary>Called once before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called once per frame while enabled and active in the hierarchy of a host.</summary>
    protected virtual void Update()
    {
    }

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    private GameHost HostForCoroutines() =>
        (IsAttached ? Node.Host : null) ?? GameHost.Current
        ?? throw new InvalidOperationException($"{GetType().Name} cannot start a coroutine without a game host.");
}
