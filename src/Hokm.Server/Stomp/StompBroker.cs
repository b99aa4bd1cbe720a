using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Stomp;

/// <summary>
/// The in-memory broker behind the endpoint. Subscriber lists are copied on write, so a fan-out reads a stable
/// snapshot without locking while sessions come and go. One account holds at most
/// <see cref="StompOptions.MaxSessionsPerUser"/> sessions; a new one closes the oldest.
/// </summary>
public sealed class StompBroker(ILogger<StompBroker> logger, StompOptions options) : IStompBroker
{
    internal const string ReplacedReason = "replaced by a newer connection of the same account";

    private readonly ConcurrentDictionary<string, StompSession> live = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, StompSession> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, StompSubscription[]> routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StompSession[]> byUser = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public event Action<IStompSession>? SessionConnected;

    public event Action<IStompSession>? SessionDisconnected;

    public IReadOnlyCollection<IStompSession> Sessions => [.. sessions.Values];

    public IReadOnlyList<IStompSession> SessionsOf(string userId)
    {
        lock (gate)
        {
            return byUser.TryGetValue(userId, out var list) ? list : [];
        }
    }

    public bool IsConnected(string userId) => SessionsOf(userId).Count > 0;

    public int SendToUser(string userId, string destination, string body, string? contentType = "application/json")
    {
        if (!StompDestination.IsUserQueue(destination))
        {
            throw new ArgumentException($"'{destination}' is not a {StompDestination.UserQueuePrefix} destination.", nameof(destination));
        }
        return Deliver(RouteKey(userId, destination), destination, body, contentType);
    }

    public int Publish(string destination, string body, string? contentType = "application/json")
    {
        if (!StompDestination.IsTopic(destination))
        {
            throw new ArgumentException($"'{destination}' is not a {StompDestination.TopicPrefix} destination.", nameof(destination));
        }
        return Deliver(destination, destination, body, contentType);
    }

    public bool CloseSession(string sessionId, string? reason = null)
    {
        if (!sessions.TryGetValue(sessionId, out var session))
        {
            return false;
        }
        session.Close(WebSocketCloseStatus.NormalClosure, reason ?? "closed by the server");
        return true;
    }

    public int CloseUserSessions(string userId, string? reason = null)
    {
        var list = SessionsOf(userId);
        foreach (var session in list)
        {
            ((StompSession)session).Close(WebSocketCloseStatus.NormalClosure, reason ?? "closed by the server");
        }
        return list.Count;
    }

    internal static string RouteKey(string userId, string destination) =>
        StompDestination.IsUserQueue(destination) ? userId + "\n" + destination : destination;

    internal void CloseAll(WebSocketCloseStatus status, string reason)
    {
        foreach (var session in live.Values)
        {
            session.Close(status, reason);
        }
    }

    /// <summary>Tracks an accepted socket from its first byte, so shutting down also ends sessions still before CONNECT.</summary>
    internal void Open(StompSession session) => live[session.Id] = session;

    internal void Register(StompSession session)
    {
        StompSession[] replaced;
        lock (gate)
        {
            sessions[session.Id] = session;
            var list = byUser.TryGetValue(session.User.UserId, out var held) ? [.. held, session] : new[] { session };
            var excess = Math.Max(0, list.Length - Math.Max(1, options.MaxSessionsPerUser));
            replaced = list[..excess];
            byUser[session.User.UserId] = list[excess..];
        }
        foreach (var old in replaced)
        {
            logger.LogInformation("Session {SessionId} of user {UserId} was replaced by a newer one", old.Id, old.User.UserId);
            old.Close(WebSocketCloseStatus.PolicyViolation, ReplacedReason);
        }
        Raise(SessionConnected, session);
    }

    internal void Unregister(StompSession session, IEnumerable<StompSubscription> subscriptions)
    {
        foreach (var subscription in subscriptions)
        {
            RemoveSubscription(subscription);
        }
        live.TryRemove(session.Id, out _);
        bool removed;
        lock (gate)
        {
            removed = sessions.TryRemove(session.Id, out _);
            if (byUser.TryGetValue(session.User.UserId, out var list))
            {
                var rest = list.Where(s => s != session).ToArray();
                if (rest.Length == 0)
                {
                    byUser.Remove(session.User.UserId);
                }
                else
                {
                    byUser[session.User.UserId] = rest;
                }
            }
        }
        if (removed)
        {
            Raise(SessionDisconnected, session);
        }
    }

    // Each route's list is replaced whole by compare-and-swap, so sessions subscribing to different routes never wait
    // on each other and a fan-out keeps reading the list it started with.
    internal void AddSubscription(StompSubscription subscription) =>
        routes.AddOrUpdate(subscription.RouteKey, _ => [subscription], (_, list) => [.. list, subscription]);

    internal void RemoveSubscription(StompSubscription subscription)
    {
        while (routes.TryGetValue(subscription.RouteKey, out var list))
        {
            var rest = list.Where(s => s != subscription).ToArray();
            var replaced = rest.Length == 0
                ? routes.TryRemove(new KeyValuePair<string, StompSubscription[]>(subscription.RouteKey, list))
                : routes.TryUpdate(subscription.RouteKey, rest, list);
            if (replaced)
            {
                return;
            }
        }
    }

    private int Deliver(string routeKey, string destination, string body, string? contentType)
    {
        if (!routes.TryGetValue(routeKey, out var subscribers))
        {
            return 0;
        }
        var template = new StompMessageTemplate(destination, contentType, Encoding.UTF8.GetBytes(body));
        var sheddable = options.SheddableTopics.Contains(destination);
        var delivered = 0;
        foreach (var subscription in subscribers)
        {
            var session = subscription.Session;
            var frame = template.Write(session.MessageIdPrefix, session.NextMessageNumber(), subscription.SubscriptionLine);
            if (session.Enqueue(frame, sheddable))
            {
                delivered++;
            }
        }
        return delivered;
    }

    private void Raise(Action<IStompSession>? handlers, StompSession session)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<Action<IStompSession>>())
        {
            try
            {
                handler(session);
            }
            catch (Exception e)
            {
                logger.LogError(e, "A session event handler failed for session {SessionId}", session.Id);
            }
        }
    }
}
