namespace Hokm.Client.Chat;

/// <summary>Why the server refused a typed friend code; each has its own line on the wrong-code panel.</summary>
public enum FriendCodeRefusal
{
    NoSuchPlayer,
    OwnCode,
    AlreadyAsked,
}
