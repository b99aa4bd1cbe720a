using Hokm.Client.App;
using Hokm.Engine;

namespace Hokm.Client.Tests.App;

/// <summary>A screen's panels that count what they were asked to show, for screens built by tests.</summary>
public sealed class RecordingPanels : Component, IConnectionPanels
{
    public int ReconnectShown { get; private set; }

    public int ReconnectClosed { get; private set; }

    public int ErrorShown { get; private set; }

    public bool LoadingShown { get; private set; }

    public void OpenLoading() => LoadingShown = true;

    public void CloseLoading() => LoadingShown = false;

    public void OpenErrorconnection() => ErrorShown++;

    public void ShowReconnectPanel() => ReconnectShown++;

    public void CloseReconnectPanel() => ReconnectClosed++;
}
