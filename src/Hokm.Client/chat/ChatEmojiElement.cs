namespace Hokm.Client.Chat;

/// <summary>An emoji bubble of a message list: the emoji picture with its author as shown.</summary>
public sealed class ChatEmojiElement : ChatElement
{
    public int emoji;
}
