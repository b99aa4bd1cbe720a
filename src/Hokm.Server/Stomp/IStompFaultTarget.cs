namespace Hokm.Server.Stomp;

/// <summary>What <see cref="IStompFaults"/> may do to one running session.</summary>
public interface IStompFaultTarget
{
    string Id { get; }

    StompUser User { get; }

    /// <summary>Cuts the socket without a closing handshake, the way a lost network would.</summary>
    void Drop();

    /// <summary>Holds back every outgoing frame, heart-beats included, for <paramref name="duration"/> from now.</summary>
    void Silence(TimeSpan duration);
}
