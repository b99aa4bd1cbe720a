namespace Hokm.Server.Stomp;

/// <summary>
/// The default policy. A player's own queues ("/user/queue/...", which always mean the subscriber's own) are open;
/// a topic is open only when a registered pattern matches it and its predicate agrees; everything else is refused.
/// </summary>
public sealed class StompSubscriptionPolicy : ISubscriptionPolicy
{
    private readonly Lock gate = new();
    private (StompDestinationPattern Pattern, Func<StompUser, IReadOnlyDictionary<string, string>, ValueTask<bool>> Allows)[] topics = [];

    /// <summary>Opens the topics matching <paramref name="pattern"/> to every signed-in player.</summary>
    public StompSubscriptionPolicy AllowTopic(string pattern) => AllowTopic(pattern, (_, _) => true);

    /// <summary>
    /// Opens the topics matching <paramref name="pattern"/> to the players the predicate accepts; it receives the
    /// pattern's segment values, e.g. "roomId" for "/topic/rooms/{roomId}".
    /// </summary>
    public StompSubscriptionPolicy AllowTopic(string pattern, Func<StompUser, IReadOnlyDictionary<string, string>, bool> allows)
    {
        ArgumentNullException.ThrowIfNull(allows);
        return AllowTopic(pattern, (user, values) => ValueTask.FromResult(allows(user, values)));
    }

    /// <summary>As <see cref="AllowTopic(string, Func{StompUser, IReadOnlyDictionary{string, string}, bool})"/>, for a predicate that must ask elsewhere.</summary>
    public StompSubscriptionPolicy AllowTopic(string pattern, Func<StompUser, IReadOnlyDictionary<string, string>, ValueTask<bool>> allows)
    {
        ArgumentNullException.ThrowIfNull(allows);
        var parsed = new StompDestinationPattern(pattern);
        if (!StompDestination.IsTopic(pattern))
        {
            throw new ArgumentException($"'{pattern}' is not under {StompDestination.TopicPrefix}.", nameof(pattern));
        }
        lock (gate)
        {
            topics = [.. topics, (parsed, allows)];
        }
        return this;
    }

    public ValueTask<bool> CanSubscribeAsync(StompUser user, string destination, CancellationToken cancellationToken)
    {
        if (StompDestination.IsUserQueue(destination))
        {
            return ValueTask.FromResult(true);
        }
        if (!StompDestination.IsTopic(destination))
        {
            return ValueTask.FromResult(false);
        }
        var best = -1;
        Func<StompUser, IReadOnlyDictionary<string, string>, ValueTask<bool>>? chosen = null;
        IReadOnlyDictionary<string, string>? chosenValues = null;
        foreach (var (pattern, allows) in Volatile.Read(ref topics))
        {
            if (pattern.LiteralSegments > best && pattern.TryMatch(destination, out var values))
            {
                best = pattern.LiteralSegments;
                chosen = allows;
                chosenValues = values;
            }
        }
        return chosen is null ? ValueTask.FromResult(false) : chosen(user, chosenValues!);
    }
}
