namespace Hokm.Client.App;

/// <summary>Whether the device has a network at all; the connectivity monitor looks at it every frame.</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}
