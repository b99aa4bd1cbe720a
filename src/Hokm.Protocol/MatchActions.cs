namespace Hokm.Protocol;

/// <summary>The last segment of a match request, "/app/matches/{matchId}/{action}".</summary>
public static class MatchActions
{
    public const string Ready = "ready";
    public const string Fetch = "fetch";
    public const string Play = "play";
    public const string SelectHokm = "selectHokm";

    /// <summary>An emoji index; the body member carrying it has the same name.</summary>
    public const string Emoji = "emoji";

    /// <summary>A quick-message index; the body member carrying it has the same name.</summary>
    public const string Dialog = "dialog";
}
