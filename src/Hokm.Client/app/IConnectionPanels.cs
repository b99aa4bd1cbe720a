namespace Hokm.Client.App;

/// <summary>
/// The loading overlay, connection-error panel and reconnect panel of one screen. Each screen's controller implements
/// it; the API client and the connectivity monitor use the one found on the active screen, and do nothing on a
/// screen without one.
/// </summary>
public interface IConnectionPanels
{
    void OpenLoading();

    void CloseLoading();

    void OpenErrorconnection();

    void ShowReconnectPanel();

    void CloseReconnectPanel();
}
