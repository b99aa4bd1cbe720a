namespace Hokm.Server.Stomp;

/// <summary>
/// Faults the endpoint and its sessions let an operator inject on purpose, to see clients live through drops, silences,
/// slow links and refused connections. The default (<see cref="NoStompFaults"/>) injects nothing.
/// </summary>
public interface IStompFaults
{
    /// <summary>Every outgoing frame waits this long after it was queued before it is written; order is kept.</summary>
    TimeSpan OutgoingDelay { get; }

    /// <summary>Asked for every WebSocket request before its token is checked; true answers it 503 and opens no socket.</summary>
    bool RefusesConnection();

    /// <summary>A session started; the faults may hold on to <paramref name="session"/> until <see cref="Detach"/>.</summary>
    void Attach(IStompFaultTarget session);

    void Detach(IStompFaultTarget session);
}
