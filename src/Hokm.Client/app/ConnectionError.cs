using System.Collections;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>The button of every connection-error panel: throws the API client away and runs the whole start-up again.</summary>
public sealed class ConnectionError : Behaviour
{
    private const float RestartDelaySeconds = 0.2f;

    private Node? nethandler;

    protected override void Start() => nethandler = Node.Host?.PersistentRoot.Find("NetHandler");

    public void btn()
    {
        var host = Node.Host;
        if (host is null)
            return;
        (nethandler ?? host.PersistentRoot.Find("NetHandler"))?.Destroy();
        host.Coroutines.Start(LoadStartScreen(host));
    }

    private static IEnumerator LoadStartScreen(GameHost host)
    {
        yield return Wait.RealSeconds(RestartDelaySeconds);
        host.Screens.Load(ScreenNames.Loading);
    }
}
