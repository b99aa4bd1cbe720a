using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>An emoji bubble of a message list: the emoji picture with its author as shown.</summary>
public sealed class ChatEmojiElement : Component
{
    public string messageId = "";
    public string Userid = "";
    public int emoji;
    public string playerName = "";
    public int avatar;
    public int league;
    public string medal1 = "0";
    public string medal2 = "0";
    public string medal3 = "0";
    public bool own;
    public Node? options;
}
