namespace Hokm.Server.Game;

/// <summary>
/// Every pause, deadline and bot delay of rooms and matches. The "normal" profile waits for the table's animations
/// (the game screen opening, the deal, the hokm reveal, the trick collection, the set result) so that a deadline never
/// runs while a player is still watching cards fly; "fast" keeps only token waits for tests and load runs.
/// </summary>
public sealed record GameSettings
{
    public required string Profile { get; init; }

    /// <summary>How long a matchmaking group waits for more humans before bots take the empty seats.</summary>
    public required TimeSpan MatchmakingWait { get; init; }

    /// <summary>How long a match waits for every human's ready message before it starts anyway.</summary>
    public required TimeSpan ReadyTimeout { get; init; }

    /// <summary>The client opens the game screen this long after "Started".</summary>
    public required TimeSpan GameScreenDelay { get; init; }

    /// <summary>The deck sliding onto the table at each set-up.</summary>
    public required TimeSpan DeckEntry { get; init; }

    /// <summary>Extra wait of the deck entry from the second set on.</summary>
    public required TimeSpan LaterSetDeckDelay { get; init; }

    /// <summary>One card of the first set's ace draw; the same per card when the drawn cards are gathered back.</summary>
    public required TimeSpan AceDrawPerCard { get; init; }

    /// <summary>Flight of one dealt card.</summary>
    public required TimeSpan CardFlight { get; init; }

    /// <summary>The pause before the first five cards are dealt, and again before the rest of the deck.</summary>
    public required TimeSpan DealPause { get; init; }

    /// <summary>Between two dealt cards.</summary>
    public required TimeSpan DealPerCard { get; init; }

    /// <summary>The hokm chooser popping up its four buttons before its timer runs.</summary>
    public required TimeSpan HokmChooserOpen { get; init; }

    /// <summary>The hakem's own time to name the hokm once the chooser is open.</summary>
    public required TimeSpan HokmTime { get; init; }

    /// <summary>From "HokmSelected" to the first "Turn": the reveal, the rest of the deal and the hand's lay-out.</summary>
    public required TimeSpan HokmRevealPause { get; init; }

    /// <summary>A player's time for one play.</summary>
    public required TimeSpan TurnTime { get; init; }

    /// <summary>How long a bot seems to think before a play or a hokm.</summary>
    public required TimeSpan BotDelay { get; init; }

    /// <summary>From a play to the next "Turn" within a trick (the thrown card's flight).</summary>
    public required TimeSpan PlayPause { get; init; }

    /// <summary>From "RoundEnded" to the next lead: the trick gathered and sent to the winner's pile.</summary>
    public required TimeSpan TrickPause { get; init; }

    /// <summary>From "SetEnded" to the next set: the last trick collected, the hand put away and the set result shown.</summary>
    public required TimeSpan SetResultPause { get; init; }

    /// <summary>How long a room that was created but never started or joined is kept.</summary>
    public required TimeSpan RoomLifetime { get; init; }

    /// <summary>How long an ended match still answers fetches.</summary>
    public required TimeSpan EndedMatchLinger { get; init; }

    /// <summary>Deadlines missed in a row before the player is told of being kicked to autoplay.</summary>
    public required int KickAfterMisses { get; init; }

    /// <summary>Size of the client's quick-message table that suggestions index.</summary>
    public required int QuickMessageCount { get; init; }

    /// <summary>
    /// From "Started" to the moment the hakem's chooser is open in the first set, when the ace draw turns
    /// <paramref name="aceDrawCards"/> cards: screen opening, deck entry, the draw, its gathering, five cards to each seat.
    /// </summary>
    public TimeSpan FirstSetDeal(int aceDrawCards) =>
        GameScreenDelay + DeckEntry + AceDrawPerCard * aceDrawCards + CardFlight
        + AceDrawPerCard * (aceDrawCards + 2) + CardFlight + FiveCardDeal();

    /// <summary>From "SetStarted" to the moment the hakem's chooser is open in a later set.</summary>
    public TimeSpan LaterSetDeal() => LaterSetDeckDelay + DeckEntry + AceDrawPerCard + FiveCardDeal();

    private TimeSpan FiveCardDeal() =>
        DealPause + DealPerCard * (HokmRules.HokmHandSize * HokmRules.Seats) + CardFlight + HokmChooserOpen;

    public static GameSettings Normal { get; } = new()
    {
        Profile = "normal",
        MatchmakingWait = TimeSpan.FromSeconds(8),
        ReadyTimeout = TimeSpan.FromSeconds(10),
        GameScreenDelay = TimeSpan.FromSeconds(3),
        DeckEntry = TimeSpan.FromSeconds(1.3),
        LaterSetDeckDelay = TimeSpan.FromSeconds(0.5),
        AceDrawPerCard = TimeSpan.FromSeconds(0.1),
        CardFlight = TimeSpan.FromSeconds(0.5),
        DealPause = TimeSpan.FromSeconds(1.5),
        DealPerCard = TimeSpan.FromSeconds(0.15),
        HokmChooserOpen = TimeSpan.FromSeconds(4.5),
        HokmTime = TimeSpan.FromSeconds(12),
        HokmRevealPause = TimeSpan.FromSeconds(12),
        TurnTime = TimeSpan.FromSeconds(12),
        BotDelay = TimeSpan.FromSeconds(1.2),
        PlayPause = TimeSpan.FromSeconds(0.3),
        TrickPause = TimeSpan.FromSeconds(3.6),
        SetResultPause = TimeSpan.FromSeconds(9),
        RoomLifetime = TimeSpan.FromMinutes(10),
        EndedMatchLinger = TimeSpan.FromMinutes(2),
        KickAfterMisses = 3,
        QuickMessageCount = 10,
    };

    public static GameSettings Fast { get; } = new()
    {
        Profile = "fast",
        MatchmakingWait = TimeSpan.FromMilliseconds(50),
        ReadyTimeout = TimeSpan.FromMilliseconds(500),
        GameScreenDelay = TimeSpan.Zero,
        DeckEntry = TimeSpan.Zero,
        LaterSetDeckDelay = TimeSpan.Zero,
        AceDrawPerCard = TimeSpan.Zero,
        CardFlight = TimeSpan.Zero,
        DealPause = TimeSpan.Zero,
        DealPerCard = TimeSpan.Zero,
        HokmChooserOpen = TimeSpan.Zero,
        HokmTime = TimeSpan.FromMilliseconds(300),
        HokmRevealPause = TimeSpan.FromMilliseconds(5),
        TurnTime = TimeSpan.FromMilliseconds(300),
        BotDelay = TimeSpan.FromMilliseconds(5),
        PlayPause = TimeSpan.FromMilliseconds(1),
        TrickPause = TimeSpan.FromMilliseconds(5),
        SetResultPause = TimeSpan.FromMilliseconds(10),
        RoomLifetime = TimeSpan.FromSeconds(30),
        EndedMatchLinger = TimeSpan.FromSeconds(5),
        KickAfterMisses = 3,
        QuickMessageCount = 10,
    };

    /// <summary>The profile by name ("normal" or "fast", any case); null for an unknown name.</summary>
    public static GameSettings? ForProfile(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "normal" => Normal,
        "fast" => Fast,
        _ => null,
    };
}
