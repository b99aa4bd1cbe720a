using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Tests.Api;

/// <summary>A player record and an API client on a test host, with a fresh settings store, for handler-level tests.</summary>
public sealed class RecordFixture
{
    public RecordFixture(string market = "bazaar")
    {
        PlayerPrefs.Store = Store;
        Host = new TestHost();
        Infos = Host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        Api = new Node("NetHandler").AddComponent(new NetHandler(new BuildSettings { Market = market }, new AnalyticsStandIn()));
    }

    public TestHost Host { get; }

    public MemorySettingsStore Store { get; } = new();

    public Infos Infos { get; }

    public NetHandler Api { get; }
}
