namespace Hokm.Server.Game;

/// <summary>One of the four seats of a match, in play order; a human who leaves keeps the seat and is played for.</summary>
public sealed class MatchSeat
{
    public MatchSeat(int index, GamePlayer player, bool isBot)
    {
        Index = index;
        Player = player;
        IsBot = isBot;
    }

    public int Index { get; }

    public GamePlayer Player { get; }

    public string UserId => Player.Id;

    public int Team => HokmRules.TeamOf(Index);

    /// <summary>Played by the server's bot for the whole match (set up as a bot, or a human who could not pay the fee).</summary>
    public bool IsBot { get; internal set; }

    /// <summary>The hand in the order it was dealt (the first five are the cards seen before the hokm), less the cards played.</summary>
    public List<Card> Hand { get; } = [];

    public bool Ready { get; internal set; }

    /// <summary>Deadlines this human let pass in a row.</summary>
    public int Misses { get; internal set; }
}
