namespace Hokm.Server.Stomp;

/// <summary>
/// Routes SEND frames to handlers by destination pattern. Patterns live under "/app/"; when several match, the one
/// with the most literal segments wins, so "/app/chats/general/send" beats "/app/chats/{chatId}/send".
/// </summary>
public sealed class StompRouter
{
    private readonly Lock gate = new();
    private (StompDestinationPattern Pattern, StompHandler Handler)[] routes = [];

    public StompRouter Map(string pattern, StompHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var parsed = new StompDestinationPattern(pattern);
        if (!StompDestination.IsApplication(pattern))
        {
            throw new ArgumentException($"Handlers serve destinations under {StompDestination.ApplicationPrefix}; '{pattern}' is not.", nameof(pattern));
        }
        lock (gate)
        {
            if (routes.Any(r => r.Pattern.Pattern == pattern))
            {
                throw new ArgumentException($"A handler for '{pattern}' is already registered.", nameof(pattern));
            }
            routes = [.. routes, (parsed, handler)];
        }
        return this;
    }

    /// <summary>Every pattern a handler serves, in the order they were mapped.</summary>
    public IReadOnlyList<string> Patterns => [.. Volatile.Read(ref routes).Select(r => r.Pattern.Pattern)];

    public bool TryMatch(string destination, out StompHandler handler, out IReadOnlyDictionary<string, string> routeValues)
    {
        handler = null!;
        routeValues = null!;
        var best = -1;
        foreach (var (pattern, candidate) in Volatile.Read(ref routes))
        {
            if (pattern.LiteralSegments > best && pattern.TryMatch(destination, out var values))
            {
                best = pattern.LiteralSegments;
                handler = candidate;
                routeValues = values;
            }
        }
        return best >= 0;
    }
}
