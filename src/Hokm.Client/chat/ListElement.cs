using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>One shown row of a social list.</summary>
public sealed class ListElement : Component
{
    public string id = "";
    public string UserId = "";
    public string PlayerName = "";
    public int AvatarIndex;
    public string Roomid = "";
    public Node? onlineMark;
    public Node? options;
}
