namespace Hokm.Client.Api;

/// <summary>One step of the daily streak.</summary>
public sealed class Strik
{
    public int day;
    public int Gem;
    public int chat;
}
