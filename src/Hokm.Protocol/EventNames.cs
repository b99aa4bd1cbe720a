/*
 * Fixes the event strings as compile-time constants, so they can serve as switch labels, where
 * matching is case-sensitive.
 */
namespace Hokm.Protocol;

/// <summary>The "event" member of room, match and chat events, letter for letter (two of them are lower case).</summary>
public static class EventNames
{
    public const string Created = "Created";
    public const string Matching = "Matching";
    public const string Starting = "Starting";
    public const string Started = "Started";
    public const string SetStarted = "SetStarted";
    /// <summary>
    /// Differs from the request action MatchActions.SelectHokm, "selectHokm", only in its capital
    /// S, so the two constants are not interchangeable.
    /// </summary>
    public const string SelectHokm = "SelectHokm";
    public const string HokmSelected = "HokmSelected";
    public const string Turn = "Turn";
    public const string Played = "Played";
    public const string RoundEnded = "RoundEnded";
    public const string SetEnded = "SetEnded";
    public const string GameEnded = "GameEnded";
    public const string Invite = "Invite";
    public const string Joined = "Joined";
    public const string Invited = "Invited";
    public const string RemoveInvite = "RemoveInvite";
    public const string Message = "Message";
    /// <summary>
    /// Same text as MatchActions.Emoji, as Dialog is to MatchActions.Dialog; capitalising it would
    /// change the value on the wire.
    /// </summary>
    public const string Emoji = "emoji";
    public const string Dialog = "dialog";
    public const string Suggest = "Suggest";
    public const string Kicked = "Kicked";
}
