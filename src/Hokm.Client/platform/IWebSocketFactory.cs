namespace Hokm.Client.Platform;

public interface IWebSocketFactory
{
    /// <summary>Creates a connection for the address; <paramref name="dispatch"/> decides on which thread its events run.</summary>
    IWebSocketConnection Create(string url, Action<Action> dispatch);
}
