namespace Hokm.Client.Realtime;

/// <summary>An open chat-table invitation, as the "Invite" event announces it.</summary>
public sealed class MatchReqList
{
    public int avatar;
    public string name = "";
    public string score = "";
    public string league = "";
    public string tableType = "";
    public string roomId = "";
    public string timeout = "";
    public DateTime created;
}
