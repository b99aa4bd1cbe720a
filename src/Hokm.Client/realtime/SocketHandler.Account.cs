namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>
    /// The device goes on as another account (a Google link): the socket opened with the old token ends, and the
    /// channel waits to be switched on again by the next account answer, which opens a socket with the stored token.
    /// </summary>
    public void SwitchAccount()
    {
        StopCoroutine(keepAliveRoutine);
        StopCoroutine(watchdogRoutine);
        ws?.Close();
        ws = null;
        IsRunning = false;
        IsStompConnected = false;
        publicChatSub = "";
        pvChatSub = "";
    }
}
