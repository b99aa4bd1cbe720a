namespace Hokm.Client.Chat;

/// <summary>A text bubble (or a staff notice) of a message list: the message and its author as shown.</summary>
public sealed class ChatTextElement : ChatElement
{
    public string text = "";

    /// <summary>A notice from the game's staff, shown with its text only.</summary>
    public bool notice;
}
