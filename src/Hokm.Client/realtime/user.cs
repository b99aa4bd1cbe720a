namespace Hokm.Client.Realtime;

// The protocol's own name for a seat is kept, lower case and all.
#pragma warning disable CS8981
/// <summary>One seat of a match, as the "Started" event describes it.</summary>
public sealed class user
{
    public string name = "";
    public int avatar;
    public string userid = "";
    public string TeamId = "";
    public string score = "";
    public bool IsBot;
}
#pragma warning restore CS8981
