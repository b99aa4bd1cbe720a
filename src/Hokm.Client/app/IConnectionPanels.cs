namespace Hokm.Client.App;

/// <summary>
/// The loading overlay and the connection-error panel of one screen. Each screen's controller implements it; the API
/// client uses the one found on the active screen and does nothing on a screen without one.
/// </summary>
public interface IConnectionPanels
{
    void OpenLoading();

    void CloseLoading();

    void OpenErrorconnection();
}
