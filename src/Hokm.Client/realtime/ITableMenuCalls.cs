namespace Hokm.Client.Realtime;

/// <summary>
/// What the channel asks of the table screen's menu and its message manager. Registered in
/// <see cref="SocketHandler.TableMenu"/> while the table screen exists.
/// </summary>
public interface ITableMenuCalls
{
    void HideLoading();
    void ShowKicked();
    void HideKicked();
    void ShowEmoji(int seat, short index);
    void ShowDialog(int seat, short index);
    void SuggestFromServer(List<int> suggestions);
    void HideConnectionErrorPanel();
}
