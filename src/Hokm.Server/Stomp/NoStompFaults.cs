namespace Hokm.Server.Stomp;

/// <summary>The production setting: no faults.</summary>
public sealed class NoStompFaults : IStompFaults
{
    public TimeSpan OutgoingDelay => TimeSpan.Zero;

    public bool RefusesConnection() => false;

    public void Attach(IStompFaultTarget session)
    {
    }

    public void Detach(IStompFaultTarget session)
    {
    }
}
