namespace Hokm.Client.Chat;

/// <summary>
/// Orders what a message list shows when its history and live messages race: the topic is subscribed before the
/// history is asked for, live messages that arrive until the history has been shown are held, and a message is
/// shown once, whichever road brought it first.
/// </summary>
public sealed class ChatFeed
{
    private readonly HashSet<string> shown = new();
    private readonly List<ChatMessage> held = new();

    /// <summary>A history is on its way or being shown: live messages wait.</summary>
    public bool Holding { get; private set; }

    /// <summary>Starts waiting for a history: what the list shows now is forgotten, since the history replaces it.</summary>
    public void Hold()
    {
        Holding = true;
        held.Clear();
    }

    /// <summary>A live message: true when it is to be shown now; held or already shown, false.</summary>
    public bool Live(ChatMessage message)
    {
        if (Holding)
        {
            held.Add(message);
            return false;
        }
        return shown.Add(message.Id);
    }

    /// <summary>Starts showing a history: the list is emptied, so every id may be shown again.</summary>
    public void BeginHistory() => shown.Clear();

    /// <summary>A message of the history: true unless it was shown already.</summary>
    public bool FromHistory(ChatMessage message) => shown.Add(message.Id);

    /// <summary>The history has been shown: the held live messages that it did not bring, in arrival order.</summary>
    public List<ChatMessage> Release()
    {
        Holding = false;
        var release = held.Where(m => shown.Add(m.Id)).ToList();
        held.Clear();
        return release;
    }

    /// <summary>A message was deleted or scrolled out: a held copy goes too, and the id no longer counts as shown.</summary>
    public void Forget(string id)
    {
        held.RemoveAll(m => m.Id == id);
        shown.Remove(id);
    }

    /// <summary>A deleted message must not come back from a held copy; the shown mark stays so a late echo is dropped.</summary>
    public void Delete(string id) => held.RemoveAll(m => m.Id == id);

    public void Clear()
    {
        Holding = false;
        held.Clear();
        shown.Clear();
    }
}
