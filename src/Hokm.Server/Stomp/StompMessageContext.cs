namespace Hokm.Server.Stomp;

/// <summary>What a handler knows about one SEND: who sent it, where to, its headers, body and route values.</summary>
public sealed class StompMessageContext(
    IStompSession session,
    string destination,
    IReadOnlyDictionary<string, string> routeValues,
    StompHeaders headers,
    string body,
    IStompBroker broker,
    CancellationToken aborted,
    bool bodyIsUtf8 = true)
{
    public IStompSession Session { get; } = session;

    public StompUser User => Session.User;

    public string Destination { get; } = destination;

    /// <summary>The values of the pattern's "{name}" segments, e.g. "matchId" for "/app/matches/{matchId}/play".</summary>
    public IReadOnlyDictionary<string, string> RouteValues { get; } = routeValues;

    public StompHeaders Headers { get; } = headers;

    /// <summary>The body as text; empty when it is not valid UTF-8 (see <see cref="BodyIsUtf8"/>).</summary>
    public string Body { get; } = body;

    /// <summary>False when the body's octets are not valid UTF-8; the handler decides what that means for its destination.</summary>
    public bool BodyIsUtf8 { get; } = bodyIsUtf8;

    public IStompBroker Broker { get; } = broker;

    /// <summary>Signalled when the session ends.</summary>
    public CancellationToken Aborted { get; } = aborted;

    public string RouteValue(string name) => RouteValues.TryGetValue(name, out var value) ? value : "";
}
