namespace Hokm.Server.Social;

/// <summary>How a friendship move ended: the HTTP status it answers with, the row id when there is one, and why.</summary>
public sealed record FriendshipResult(int Status, string? Id, string? Error)
{
    public bool Succeeded => Status == 200;

    public static FriendshipResult Done(string id) => new(200, id, null);

    public static FriendshipResult Refused(int status, string error) => new(status, null, error);
}
