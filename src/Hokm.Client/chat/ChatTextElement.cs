using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>A text bubble (or a staff notice) of a message list: the message and its author as shown.</summary>
public sealed class ChatTextElement : Component
{
    public string messageId = "";
    public string Userid = "";
    public string text = "";
    public string playerName = "";
    public int avatar;
    public int league;
    public string medal1 = "0";
    public string medal2 = "0";
    public string medal3 = "0";

    /// <summary>The player's own look.</summary>
    public bool own;

    /// <summary>A notice from the game's staff, shown with its text only.</summary>
    public bool notice;

    /// <summary>The bubble's options (profile, report), closed until its button is pressed.</summary>
    public Node? options;
}
