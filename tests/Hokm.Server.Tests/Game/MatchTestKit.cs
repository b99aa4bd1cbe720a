/*
 * Builds the seats for match tests and reads the JSON bodies that matches send. Seats takes one
 * flag per seat, true for a bot, and Ready then reports in the human seats of a match made from
 * them.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

/// <summary>Seats and message readers shared by the match tests.</summary>
public static class MatchTestKit
{
    /// <summary>
    /// User ids follow the seat index, so the player in seat 2 is "u2".
    /// </summary>
    public static List<MatchSeat> Seats(params bool[] bots) =>
        bots.Select((bot, i) => new MatchSeat(i, new GamePlayer("u" + i, "Seat " + i, i, 10 * i), bot)).ToList();

    public static List<MatchSeat> Bots() => Seats(true, true, true, true);

    public static List<MatchSeat> Humans() => Seats(false, false, false, false);

    /// <summary>
    /// A missing node or one of another type throws, which fails the calling test.
    /// </summary>
    public static string Str(this JsonNode? node) => node!.GetValue<string>();

    public static int Int(this JsonNode? node) => node!.GetValue<int>();

    /// <summary>Every string in the body that is a card code.</summary>
    public static IEnumerable<Card> CardsIn(JsonNode? node)
    {
        // A null node, a number or a boolean matches no case and yields nothing.
        switch (node)
        {
            case JsonObject obj:
                // Property names are dropped, so a card code used as a key is not found.
                foreach (var (_, value) in obj)
                    foreach (var card in CardsIn(value))
                        yield return card;
                break;
            case JsonArray array:
                foreach (var item in array)
                    foreach (var card in CardsIn(item))
                        yield return card;
                break;
            case JsonValue value when value.TryGetValue<string>(out var text) && Card.TryParse(text, out var card):
                yield return card;
                break;
        }
    }

    public static void Ready(Match match)
    {
        // Bots are skipped, and a null result means that the match accepted the ready.
        foreach (var seat in match.Seats.Where(s => !s.IsBot))
            Assert.Null(match.Ready(seat.UserId));
    }
}
