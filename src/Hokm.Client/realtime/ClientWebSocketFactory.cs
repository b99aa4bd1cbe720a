/*
 * Creates a separate, unstarted connection per call; the caller must still call Connect.
 */
using Hokm.Client.Platform;

namespace Hokm.Client.Realtime;

public sealed class ClientWebSocketFactory : IWebSocketFactory
{
    public IWebSocketConnection Create(string url, Action<Action> dispatch) => new ClientWebSocketConnection(url, dispatch);
}
