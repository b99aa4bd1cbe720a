using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>What every bubble of a message list holds: its message id and its author as shown.</summary>
public abstract class ChatElement : Component
{
    public string messageId = "";
    public string Userid = "";
    public string playerName = "";
    public int avatar;
    public int league;
    public string medal1 = "0";
    public string medal2 = "0";
    public string medal3 = "0";

    /// <summary>The player's own look.</summary>
    public bool own;

    /// <summary>The bubble's options (profile, report), closed until its button is pressed.</summary>
    public Node? options;
}
