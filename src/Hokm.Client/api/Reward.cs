namespace Hokm.Client.Api;

/// <summary>One chance-wheel slot: the gems and the chat time it wins.</summary>
public sealed class Reward
{
    public int gem;
    public int chat;
}
