using Hokm.Client.App;

namespace Hokm.Testing;

/// <summary>A network a test can cut and restore.</summary>
public sealed class SwitchableNetwork : INetworkStatus
{
    public bool IsReachable { get; set; } = true;
}
