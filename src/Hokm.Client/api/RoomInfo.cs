namespace Hokm.Client.Api;

/// <summary>One league table as the server configures it; its league number is its 1-based place in the list.</summary>
public sealed class RoomInfo
{
    public int roomfee;
    public int roomlosepoint;
    public int roomlosereward;
    public int roomlosescore;
    public int roomturns;
    public int roomwinpoint;
    public int roomwinreward;
    public int roomwinscore;
}
