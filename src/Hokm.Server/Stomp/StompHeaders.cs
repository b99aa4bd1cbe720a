namespace Hokm.Server.Stomp;

/// <summary>
/// The headers of one frame in the order they were written. A name may repeat; as STOMP 1.2 requires, only its first
/// occurrence counts when the header is read.
/// </summary>
public sealed class StompHeaders : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> entries = [];

    public int Count => entries.Count;

    public string? this[string name] => TryGet(name, out var value) ? value : null;

    public StompHeaders Add(string name, string value)
    {
        entries.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    public bool TryGet(string name, out string value)
    {
        foreach (var entry in entries)
        {
            if (string.Equals(entry.Key, name, StringComparison.Ordinal))
            {
                value = entry.Value;
                return true;
            }
        }
        value = "";
        return false;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => entries.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
