/*
 * Builds each message as a JSON object and returns its text, ready to send. Events whose members
 * are all strings go through Event; those with numbers, arrays or nested objects build their own
 * JsonObject, and the two result events share SetResult. The class keeps no state.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Protocol;

namespace Hokm.Server.Game;

/// <summary>
/// The JSON bodies of room and match events. Ids, names, scores, card codes and suit letters are strings; counts and
/// points are JSON numbers; deadlines are UTC ISO 8601 texts with a "Z" so every client converts them to its local time.
/// </summary>
public static class GameEvents
{
    public static string Created(string roomId) => Event(EventNames.Created, ("roomId", roomId));

    public static string Matching(string groupId) => Event(EventNames.Matching, ("groupId", groupId));

    public static string Starting(string matchId) => Event(EventNames.Starting, ("matchId", matchId));

    public static string Joined(string userId) => Event(EventNames.Joined, ("userId", userId));

    public static string Invited(string roomId) => Event(EventNames.Invited, ("roomId", roomId));

    public static string RemoveInvite(string roomId) => Event(EventNames.RemoveInvite, ("roomId", roomId));

    /// <summary>
    /// The teams array becomes part of this body, and a JSON node can have only one parent. The
    /// caller must pass an array that is not attached elsewhere, and a new one for each call.
    /// </summary>
    public static string Started(string matchId, IEnumerable<Card> cards, JsonArray teams, int shuffle) =>
        new JsonObject
        {
            ["event"] = EventNames.Started,
            ["matchId"] = matchId,
            ["cards"] = Codes(cards),
            ["teams"] = teams,
            ["shuffle"] = shuffle,
        }.ToJsonString();

    public static string SetStarted(IEnumerable<Card> cards) =>
        new JsonObject { ["event"] = EventNames.SetStarted, ["cards"] = Codes(cards) }.ToJsonString();

    public static string SelectHokm(string hakemId, DateTime endTime) =>
        Event(EventNames.SelectHokm, ("userId", hakemId), ("endTime", Time(endTime)));

    public static string HokmSelected(char hokm) => Event(EventNames.HokmSelected, ("hokm", hokm.ToString()));

    public static string Turn(string userId, DateTime endTime) =>
        Event(EventNames.Turn, ("userId", userId), ("endTime", Time(endTime)));

    public static string Played(string userId, Card card) => Event(EventNames.Played, ("userId", userId), ("card", card.Code));

    public static string RoundEnded(string teamId, int wonRounds) =>
        new JsonObject
        {
            ["event"] = EventNames.RoundEnded,
            ["winner"] = new JsonObject { ["id"] = teamId, ["wonRounds"] = wonRounds },
        }.ToJsonString();

    /// <summary>
    /// Has the same shape as GameEnded, so only the event name tells a client which of the two it
    /// received.
    /// </summary>
    public static string SetEnded(string teamId, int points, int setPoints) => SetResult(EventNames.SetEnded, teamId, points, setPoints);

    public static string GameEnded(string teamId, int points, int setPoints) => SetResult(EventNames.GameEnded, teamId, points, setPoints);

    public static string Emoji(string userId, int emoji) =>
        new JsonObject { ["event"] = EventNames.Emoji, ["userId"] = userId, ["emoji"] = emoji }.ToJsonString();

    public static string Dialog(string userId, int dialog) =>
        new JsonObject { ["event"] = EventNames.Dialog, ["userId"] = userId, ["dialog"] = dialog }.ToJsonString();

    public static string Suggest(IEnumerable<int> messages) =>
        new JsonObject { ["event"] = EventNames.Suggest, ["suggest"] = new JsonArray(messages.Select(m => (JsonNode)m).ToArray()) }.ToJsonString();

    /// <summary>
    /// With no members given, the body holds the "event" name alone.
    /// </summary>
    public static string Kicked() => Event(EventNames.Kicked);

    /// <summary>A refusal on the error queue; it carries no "event", so clients never mistake it for game state.</summary>
    public static string Error(string message) => new JsonObject { ["error"] = message }.ToJsonString();

    /// <summary>
    /// Returns a new node on each call, so the result can be attached to another body without
    /// already having a parent.
    /// </summary>
    public static JsonObject SetResultWinner(string teamId, int points, int setPoints) =>
        new() { ["id"] = teamId, ["points"] = points, ["setPoints"] = setPoints };

    /// <summary>
    /// SpecifyKind only relabels the value and shifts nothing, so the caller must pass UTC; a local
    /// time would go out unchanged with a "Z". Fractions below a millisecond are cut off.
    /// </summary>
    public static string Time(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the order of the cards given; no cards make an empty array.
    /// </summary>
    public static JsonArray Codes(IEnumerable<Card> cards) => new(cards.Select(c => (JsonNode)c.Code).ToArray());

    private static string SetResult(string name, string teamId, int points, int setPoints) =>
        new JsonObject { ["event"] = name, ["winner"] = SetResultWinner(teamId, points, setPoints) }.ToJsonString();

    /// <summary>
    /// Takes string values only, so a number passed through here would have to become a JSON
    /// string. Numeric members therefore need a JsonObject of their own, as in Emoji.
    /// </summary>
    private static string Event(string name, params (string Key, string Value)[] members)
    {
        var body = new JsonObject { ["event"] = name };
        // Members follow "event" in the order given. The indexer replaces an existing key, so a
        // repeated key keeps its last value and a member named "event" would overwrite the name.
        foreach (var (key, value) in members)
            body[key] = value;
        return body.ToJsonString();
    }
}
