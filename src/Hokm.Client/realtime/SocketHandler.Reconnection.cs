using System.Collections;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    public const float ConnectedTimeout = 8f;
    public const string ConnectedTimeoutWarning = "Timeout: CONNECTED frame دریافت نشد → هیچ subscribe\u200cای ارسال نشد";
    private const float OpenSocketSettle = 0.3f;
    private const float DroppedSocketSettle = 0.4f;
    private const float ResubscribeGap = 0.4f;
    private const float ChatResubscribeDelay = 0.1f;

    private MainThreadSynchronizationContext? mainThreadContext;

    /// <summary>
    /// Gets a working session back. The task ends when the procedure, including the life of the connection it opened,
    /// has ended; callers never wait for it. One runs at a time: the lock is taken without waiting.
    /// </summary>
    public Task ReconnectGame()
    {
        mainThreadContext ??= new MainThreadSynchronizationContext(host.MainThread);
        return mainThreadContext.Start(ReconnectGameCore);
    }

    /// <summary>The reconnect panel's retry: end the current socket, then reconnect.</summary>
    public void ReconnectAfterClosing()
    {
        ws?.Close();
        _ = ReconnectGame();
    }

    /// <summary>The network is reachable again after an outage.</summary>
    public void NetworkReachableAgain()
    {
        if (activeScreen != ScreenNames.Game)
            return;
        Reconnect.Of(ScreenNames.Game)?.closeThis();
        stopEveryMatchRecive = true;
        _ = ReconnectGame();
    }

    /// <summary>The table screen came back to the foreground; the table clears its own trick state first.</summary>
    public void TableResumed()
    {
        stopEveryMatchRecive = true;
        Reconnect.Of(ScreenNames.Game)?.Show();
        _ = ReconnectGame();
    }

    /// <summary>The menu screen came back to the foreground.</summary>
    public void MenuResumed(bool publicChatOpen)
    {
        if (publicChatOpen)
            stopEveryChatRecive = true;
        ConnectP();
    }

    private async Task ReconnectGameCore()
    {
        if (IsReconnecting)
            return;
        if (!_reconnectLock.Wait(0))
            return;
        IsReconnecting = true;
        try
        {
            await ReplaceSocket();
        }
        catch (Exception e)
        {
            Log.Error("ReconnectGame failed: " + e.Message);
        }
        finally
        {
            IsReconnecting = false;
            _reconnectLock.Release();
        }
    }

    private async Task ReplaceSocket()
    {
        if (activeScreen != ScreenNames.Loading)
            Reconnect.Of(activeScreen)?.Show();
        if (ws?.State == WebSocketConnectionState.Open && IsStompConnected)
        {
            if (activeScreen == ScreenNames.Game)
                Fetch();
            return;
        }

        await ClosePreviousSocket();
        await OpenSocket();
    }

    private async Task ClosePreviousSocket()
    {
        try
        {
            if (ws?.State == WebSocketConnectionState.Open)
            {
                ws.CancelConnection();
                await Delay(OpenSocketSettle);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Error while closing previous connection: " + e.Message);
        }

        if (ws != null)
        {
            ws.CancelConnection();
            ws = null;
            await Delay(DroppedSocketSettle);
        }
    }

    /// <summary>A wait of real seconds on the host's clock, ending on the main thread.</summary>
    private Task Delay(float seconds)
    {
        var done = new TaskCompletionSource();
        StartCoroutine(DelayRoutine(seconds, done));
        return done.Task;
    }

    private static IEnumerator DelayRoutine(float seconds, TaskCompletionSource done)
    {
        yield return Wait.RealSeconds(seconds);
        done.SetResult();
    }

    private IEnumerator SubscribeAfterConnected()
    {
        var connected = new StompConnectedWait(this);
        yield return connected.Run();
        if (!connected.Succeeded)
            yield break;
        eventSub();
        eventSub2();
        yield return Wait.Seconds(ResubscribeGap);
        eventSubMatch();
        yield return Wait.Seconds(ResubscribeGap);
        eventSubMatch2();
    }

    private IEnumerator ResubpublicChat()
    {
        publicChatSub = "";
        var connected = new StompConnectedWait(this);
        yield return connected.Run();
        if (!connected.Succeeded)
            yield break;
        yield return Wait.Seconds(ChatResubscribeDelay);
        publicChatSubscribe();
    }

    /// <summary>Waits frame by frame for CONNECTED; after 8 s of frame time it warns and asks for a reconnection.</summary>
    private sealed class StompConnectedWait(SocketHandler socket)
    {
        public bool Succeeded { get; private set; }

        public IEnumerator Run()
        {
            var waited = 0f;
            while (!socket.IsStompConnected)
            {
                if (waited >= ConnectedTimeout)
                {
                    Log.Warning(ConnectedTimeoutWarning);
                    _ = socket.ReconnectGame();
                    yield break;
                }

                yield return null;
                waited += socket.host.Time.deltaTime;
            }

            Succeeded = true;
        }
    }
}
