using Hokm.Server.Game;

namespace Hokm.Testing;

/// <summary>
/// Keeps every body the game sends, in order, and lets a test look at the game at the moment of sending. Matches send
/// from their own executors, so the list is only ever read as a copy.
/// </summary>
public sealed class RecordingOutbox : IGameOutbox
{
    private readonly List<SentMessage> messages = [];
    private readonly Lock gate = new();

    public Action<SentMessage>? OnSent { get; set; }

    public IReadOnlyList<SentMessage> Messages
    {
        get
        {
            lock (gate)
                return messages.ToList();
        }
    }

    public void SendToUser(string userId, string destination, string body) => Add(new SentMessage(userId, destination, body));

    public void Publish(string destination, string body) => Add(new SentMessage(null, destination, body));

    /// <summary>The events of that name, leaving out snapshots (which name their phase the same way).</summary>
    public IEnumerable<SentMessage> Named(string eventName) => Messages.Where(m => m.Event == eventName && m.Json["action"] is null);

    /// <summary>What the user's client receives: its own queues, plus the topics it subscribes.</summary>
    public IEnumerable<SentMessage> ReceivedBy(string userId, params string[] topics) =>
        messages.Where(m => m.UserId == userId || m.UserId is null && topics.Contains(m.Destination));

    private void Add(SentMessage message)
    {
        lock (gate)
            messages.Add(message);
        OnSent?.Invoke(message);
    }
}
