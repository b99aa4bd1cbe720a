/*
 * Holds the table's shared state and carries it through its life: attaching, setting up a set,
 * pausing, resuming and leaving. OnAttach registers the table with the socket, and Start takes
 * backups of the deck and card places, subscribes to pause and keyboard events and calls
 * InitTheGame. InitTheGame clears the previous set, loads the hand from the socket and starts the
 * deck's entry. A pause or resume changes currentState, which blocks play through
 * IsGameplayBlocked. OnDestroy undoes the registrations, so each new subscription in Start needs
 * its counterpart there.
 */
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// The table controller of the "Game" screen: mirrors the match the server runs, deals, lays out the hand, lets the
/// player act within the server's rules and timers, and rebuilds itself from snapshots. One per table screen.
/// </summary>
public sealed partial class CardDealer : Behaviour, ITableCalls
{
    public static readonly Color Grey = new(150, 150, 150);
    public static readonly Color TimerGreen = new(0, 255, 23);
    private static readonly Color TimerRed = new(255, 0, 0);
    public const float DeckTilt = 0.7071f;
    public const float DeckScale = 30f;

    /// <summary>
    /// The most recently attached table; OnDestroy clears it if it still points to the table being
    /// destroyed.
    /// </summary>
    public static CardDealer? instance { get; private set; }

    /// <summary>Raised when the player leaves the match (from a result panel, or before its end), before the "Menu" screen loads.</summary>
    public static event Action? LeftMatch;

    // Controller state, in declaration order.
    public bool reorganizeCardsBool;
    public float moveDuration = 0.5f;
    public float cardDealDelay = 0.1f;
    public float jumpPower = 90f;
    public Ease animationTypeSpread = Ease.OutQuad;
    public Ease easeRotate = Ease.OutQuad;
    public Ease easeScale = Ease.OutQuad;
    public int acePositionFromServer;
    public float cardsHeightNo = 0.6f;
    public List<string> chosenCardsFromServer = new();
    public float rotationAngle = 15f;
    public float overlap = 4f;
    public float arcWidth = 900f;
    public float arcHeight = 30f;
    public bool timerSndPlayBool;
    public int animationsComplete;
    private int rUserCardCounter;
    private int fUserCardCounter;
    private int lUserCardCounter;
    public float totalTime;
    public float timeRemaining;
    public bool startTimer;
    public int finalResultWinner;
    public Ease animationType = Ease.OutBack;
    public float jumpAndRotationDuration = 0.2f;
    public float rotationExtraDelay = 0.03f;
    public Tween? bringCards;
    public List<Node> selectHokmCardList = new();
    public List<Node> playerCardList = new();
    public List<string> receivedCardsList = new();
    public List<string> list_cardsOnTable = new();
    public bool kingPlayer;
    /// <summary>
    /// True while the player's turn is open: ActivatePlayerCards sets it and ThrowOwnCard clears
    /// it. PlayableCards is empty without it.
    /// </summary>
    public bool canInteract;
    public bool gameOver { get; set; }
    public int roundWinnerIs;
    public int setScore;
    public int winnerTeamIndex;
    public int winnerTeamPoint;
    public int teamRoundIndex;
    public int optRoundIndex;
    public float teamRoundYAxis = MarkerBase;
    public float optRoundYAxis = MarkerBase;
    /// <summary>
    /// The card the server chose for the player this turn; empty means none has been accepted yet.
    /// </summary>
    public string userCardFromServer = "";
    public string finalResultMsg = "";
    /// <summary>
    /// The card that led the trick. Empty means nobody has led, so the hand is unlocked whatever
    /// the suit.
    /// </summary>
    public string firstCardOnTable = "";
    public bool shuffleCardsBool { get; set; }
    public bool crownDelivered;
    public string[] buttonSprites = ["hokm/d", "hokm/g", "hokm/p", "hokm/k"];
    public Coroutine? dealCardsRoutine;
    public Coroutine? shuffleCardsRoutine;
    public Coroutine? collectCardsForNextRoundRoutine;
    public Coroutine? showHokmPanelForPlayer;
    public Coroutine? setWinOrLosePanelRoutine;
    public Coroutine? selectHokmForUserIERoutine;
    public Coroutine? specifyTheHokmRoutine;
    public List<Node> unlockedCardsList = new();
    /// <summary>
    /// Filled side by side with unlockedCardsList in ShowAvailableCards. SpreadPlayableCards gives
    /// offset j to card j, so at that point both must have the same length and order.
    /// </summary>
    public List<int> unlockedCardsIndex = new();
    public Node? draggedCard;
    public event Action? OnServerCardReceived;
    public bool animatingCards;
    public bool gotHokm { get; set; }
    /// <summary>
    /// While true, the next server card is not tossed automatically, and that skipped toss sets it
    /// back to false.
    /// </summary>
    public bool cardTossInFlight;
    /// <summary>
    /// Anything but Playing stops Update and empties PlayableCards.
    /// </summary>
    public GameState currentState = GameState.Playing;
    private readonly Queue<Action> _fetchQueue = new();
    private bool _isFetchProcessing;
    public List<string> copyOfPlayerCardsList = new();
    public Vector2 crownRT;
    public bool initTheGameIsLive { get; set; }
    public bool showSelectHokmPanelBool { get; set; }
    public List<Node> objectsToShake = new();
    public bool coveredDisableUIElements { get; set; }
    public bool coveredHokmSymbol { get; set; }
    /// <summary>
    /// The numbers are positions in buttonSprites: "p" gives 2, where "hokm/p" stands. Reordering
    /// one requires reordering the other.
    /// </summary>
    public static readonly Dictionary<string, int> hokmSpriteMap = new() { ["d"] = 0, ["g"] = 1, ["p"] = 2, ["k"] = 3 };
    /// <summary>
    /// A trump kept by the table itself, used when the socket is absent or its own Hokm is still
    /// empty while gotHokm is set.
    /// </summary>
    public string coverHokm { get; set; } = "";

    // Faces.
    public List<string> playCards = CardCode.All.ToList();
    /// <summary>
    /// Empty until Start copies the deck. TossCardHandler accepts only codes found here, so it must
    /// keep the full deck even when playCards changes.
    /// </summary>
    public List<string> playCardsBackUp = new();
    public List<string> fakeCards = CardCode.All.ToList();
    public List<string> aceCards = new();
    public const string cardBack = "card/back";

    // Table anchors and parts, set by the table screen.
    public List<Node> playerCardPlace = new();
    public List<Node> playerCardPlaceBackUp = new();
    public List<Node> anticlockwiseOrder = new();
    public Node? kingTransform;
    public Vector2[] playerSides = new Vector2[4];
    public Vector2[] cardInitialPos = new Vector2[4];
    public Vector2[] cardDestinationPos = new Vector2[4];
    public Vector2[] usersPos = new Vector2[2];
    public Node[] playersStatsBoardPos = new Node[4];
    public Shape[] userTimeSlider = new Shape[4];
    public Node[] playersFanLikeCard = new Node[3];
    public Node packOfCards = null!;
    public Node cardsShadow = null!;
    public Node crown = null!;
    public Node crownParent = null!;
    public ParticleBurst? crownParticleSystem;
    public Node hokmImg = null!;
    public Image mainImageOfHokm = null!;
    public Shape timer = null!;
    public Node playerCards = null!;
    public Node selectHokmCards = null!;
    public Node recycleArea = null!;
    public Node turnLight = null!;
    public Node turnLightBeam = null!;
    public Node playerDeckMarker = null!;
    public Node winPanel = null!;
    public Node losePanel = null!;
    public Node friendlyWinPanel = null!;
    public Node friendlyLosePanel = null!;
    public Node myTeamScoresTransform = null!;
    public Node optTeamScoresTransform = null!;
    public Text teamRoundScoreTxt = null!;
    public Text optRoundScoreTxt = null!;
    public Text playerTeamSetScore = null!;
    public Text optTeamSetScore = null!;
    public Node lightingBolt = null!;
    public Node chosenLightingCard = null!;
    public Node canvasGameUI = null!;
    public Node playerSelectHokmPanel = null!;
    public SelectHokmByUser selectHokm = null!;
    public HokmCardAnimation hokmCardAnimation = null!;
    public CardPool cardPool = null!;
    public Node dropArea = null!;
    public Func<Node> handSlotTemplate = () => new Node("HandCard");

    // The table's cues and its way out, set by the table screen.
    public TurnCue? turnCue;
    public ResyncRecap? resyncRecap;
    public TableExit? exit;
    public LastTrickReview? lastTrickReview;
    /// <summary>
    /// Told of a play when a card is thrown, and told again for seat 0 when ReplaceThrownCard swaps
    /// in the server's card.
    /// </summary>
    public readonly TrickRecord trick = new();

    /// <summary>
    /// The key under which coroutines are stopped together in OnDestroy.
    /// </summary>
    private readonly object dealOwner = new();
    /// <summary>
    /// Index into PlayableCards of the card chosen by keyboard, or -1 for none.
    /// </summary>
    private int keyboardHighlight = -1;

    /// <summary>
    /// Looked up on each use, so it may be null at one moment and set at the next; callers supply a
    /// fallback such as 0 or an empty list.
    /// </summary>
    private SocketHandler? socket => SocketHandler.instance;

    private GameHost host => Node.Host ?? GameHost.Current!;

    /// <summary>
    /// The host's clock in local time, so deadlines compared with it, such as nextPlayTime and
    /// userSelectHokmTimer, have to be local too.
    /// </summary>
    private DateTime now => host.Clock.LocalNow;

    public bool IsGameplayBlocked => currentState != GameState.Playing;

    /// <summary>The hand cards the player may throw now: the table is open for the player and the card is unlocked.</summary>
    public IReadOnlyList<Node> PlayableCards =>
        canInteract && !IsGameplayBlocked
            ? playerCardList.Where(c => c.Active && c.GetComponent<SwipeManager>() is { isLocked: false }).ToList()
            : [];

    /// <summary>
    /// Makes the table reachable before Start runs. The socket learns of it here only if it already
    /// exists.
    /// </summary>
    protected override void OnAttach()
    {
        instance = this;
        if (socket is { } s)
            s.Table = this;
    }

    protected override void Start()
    {
        PlayerPrefs.SetInt("BeforeGameScore", Infos.Instance?.score ?? 0);
        // ToList finishes the search first, because removing from fakeCards while it is being
        // enumerated would throw. Afterwards fakeCards holds no aces and aceCards holds them.
        foreach (var ace in fakeCards.Where(CardCode.IsAce).ToList())
        {
            fakeCards.Remove(ace);
            aceCards.Add(ace);
        }
        // Both backups must be taken before InitTheGame, which copies the deck from
        // playCardsBackUp and, through CoverRestLists, may restore the places too.
        playerCardPlaceBackUp = playerCardPlace.ToList();
        playCardsBackUp = playCards.ToList();
        AppLifecycle.ApplicationPaused += OnApplicationPause;
        host.Input.KeyPressed += OnKey;
        host.Input.KeyReleased += OnKeyUp;
        InitTheGame();
    }

    protected override void OnDestroy()
    {
        (Node.Host ?? GameHost.Current)?.Coroutines.StopAll(dealOwner);
        AppLifecycle.ApplicationPaused -= OnApplicationPause;
        if (Node.Host is { } h)
        {
            h.Input.KeyPressed -= OnKey;
            h.Input.KeyReleased -= OnKeyUp;
        }
        // Another table may have registered since; its entry must not be wiped by the old one's
        // destruction.
        if (socket is { } s && ReferenceEquals(s.Table, this))
            s.Table = null;
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        // The trump-choice timer stands still while the game is paused or reconnecting.
        if (IsGameplayBlocked)
            return;
        HokmTimer();
    }

    /// <summary>
    /// Prepares a whole set from scratch. The flag makes repeated calls do nothing, so it has to be
    /// set to false before another set can be laid out.
    /// </summary>
    public void InitTheGame()
    {
        if (initTheGameIsLive)
            return;
        initTheGameIsLive = true;
        showSelectHokmPanelBool = false;
        ResetAllDataForNextRound();
        GameMenuHandler.instance?.HideRoundResult();
        packOfCards.Active = true;
        foreach (var card in packOfCards.Children)
            card.ShowBack();
        userCardFromServer = "";
        firstCardOnTable = "";
        startTimer = false;
        animationsComplete = 0;
        PlayerPrefs.DeleteKey("fhc");
        animatingCards = false;
        shuffleCardsBool = true;
        crownDelivered = false;
        receivedCardsList.Clear();
        ResetMarkers();
        if (!PlayerPrefs.HasKey("PlayedTheGame"))
            PlayerPrefs.SetInt("PlayedTheGame", 1);
        PlayerPrefs.SetInt("sortingOrder", 0);
        // Whole seconds left to choose trump, rounded down: 14.8 s gives 14. A deadline already
        // past, or no socket, gives 0.
        totalTime = socket is { } s ? MathF.Floor(Math.Max(0f, (float)(s.userSelectHokmTimer - now).TotalSeconds)) : 0f;
        timer.FillAmount = 1f;
        reorganizeCardsBool = false;
        kingPlayer = false;
        canInteract = false;
        gameOver = false;
        setScore = winnerTeamIndex = winnerTeamPoint = teamRoundIndex = optRoundIndex = 0;
        rUserCardCounter = fUserCardCounter = lUserCardCounter = 0;
        jumpAndRotationDuration = 0.2f;
        rotationExtraDelay = 0.03f;
        copyOfPlayerCardsList = playCardsBackUp.ToList();
        // Must come before the places are taken below and before the trump cards are added to
        // selectHokmCardList, since it restores the first and clears the second.
        CoverRestLists();
        anticlockwiseOrder = playerCardPlace.Take(4).ToList();
        for (var i = 0; i < 3; i++)
            PlayerPrefs.SetInt("sortingOrder" + i.ToString(CultureInfo.InvariantCulture), 0);
        crown.RemoveFromParent();
        crownParent.Add(crown);
        crown.Position = new Vector2(0f, 200f);
        // Scale zero keeps the crown out of sight though its node is in place.
        crown.Scale = Vector2.Zero;
        crown.Face().Scale = Vector2.One;
        hokmImg.Scale = new Vector2(1.3f);
        hokmImg.Opacity = 0f;
        // No copy is made here, so when RemoveFromHand and ReplaceThrownCard remove codes, they
        // act on the very list the socket returned.
        chosenCardsFromServer = socket?.cards ?? new List<string>();
        HideHandSlots();
        // Fills at most five slots. With fewer cards the remaining slots get an empty code, and
        // all of them stay hidden for now.
        for (var i = 0; i < 5 && i < selectHokmCards.Children.Count; i++)
        {
            var slot = selectHokmCards.Children[i];
            var code = i < chosenCardsFromServer.Count ? chosenCardsFromServer[i] : "";
            slot.ShowFace(code);
            slot.Name = "HokmViewCard_" + code;
            slot.Active = false;
            slot.Tint = Color.White;
            selectHokmCardList.Add(slot);
        }
        InitPlayerCards(chosenCardsFromServer);
        SortAndArrangeCards(false);
        // Both parts fall back to 0 without a socket, which gives 0.
        acePositionFromServer = (socket?.HakemIndex ?? 0) + (socket?.rndNum ?? 0);
        LayOutDeck();
        StartDeckEntry();
    }

    /// <summary>
    /// With nextSet at 0 or less, only the trump cards' list is emptied. In later sets the hand is
    /// emptied as well, and the deck and card places are restored from the backups made in Start.
    /// </summary>
    public void CoverRestLists()
    {
        if ((socket?.nextSet ?? 0) <= 0)
        {
            selectHokmCardList.Clear();
            return;
        }
        selectHokmCardList.Clear();
        playerCardList.Clear();
        playCards = playCardsBackUp.ToList();
        playerCardPlace = playerCardPlaceBackUp.ToList();
        kingTransform = null;
    }

    /// <summary>
    /// Takes cards and timers off the table without touching the scores. Used both for a new set
    /// and after the app resumes, so the next trump strikes in full again in either case.
    /// </summary>
    public void ResetAllDataForNextRound()
    {
        ResetAllTimerSlider();
        PlayerPrefs.DeleteKey("fhc");
        cardPool.ReturnAll();
    }

    public void ResetAllTimerSlider()
    {
        // The tweens go first; one still running would overwrite the full, green state set below,
        // which ActivateUserTimer counts on.
        host.Tweens.Kill("TimeSlider");
        foreach (var ring in userTimeSlider)
        {
            ring.FillAmount = 1f;
            ring.FillColor = TimerGreen;
            ring.Node.Active = false;
        }
    }

    /// <summary>Markers of both teams hidden at height 0; trick-count labels hidden and transparent.</summary>
    public void ResetMarkers()
    {
        foreach (var team in new[] { myTeamScoresTransform, optTeamScoresTransform })
        {
            // The markers sit one level down, under the first child of each team's node, so that
            // child must exist.
            foreach (var marker in team.Children[0].Children)
            {
                // A marker still moving would drift away from the height set here.
                host.Tweens.Kill(marker);
                marker.Active = false;
                marker.Position = marker.Position with { Y = 0f };
            }
        }
        foreach (var label in new[] { teamRoundScoreTxt, optRoundScoreTxt })
        {
            host.Tweens.Kill(label.Node);
            label.Node.Active = false;
            label.Node.Opacity = 0f;
        }
        teamRoundYAxis = MarkerBase;
        optRoundYAxis = MarkerBase;
    }

    /// <summary>
    /// Pausing only blocks play; the clearing and the request to the server wait for the resume.
    /// </summary>
    public void OnApplicationPause(bool isPaused)
    {
        if (isPaused)
            currentState = GameState.Paused;
        else
            HandleAppResume();
    }

    public void HandleAppResume()
    {
        // Cards and timers from before the pause may be out of date, so they are removed before
        // the snapshot is asked for.
        ResetAllDataForNextRound();
        if (socket is { } s)
        {
            // Sets stopEveryMatchRecive, shows the reconnect panel and asks for a fresh snapshot.
            s.TableResumed();
        }
        // Play stays blocked after the resume, with or without a socket, until the state is set to
        // Playing again.
        currentState = GameState.Reconnecting;
    }

    /// <summary>Leaves the finished match: forgets it in the channel, tells the menu, and goes back to "Menu".</summary>
    public void LeaveMatch()
    {
        LeftMatch?.Invoke();
        host.Screens.Load(ScreenNames.Menu);
    }

    /// <summary>What the table shows of the match now, for the recap after a resync and the last trick.</summary>
    public TableTally Tally() => new(
        socket?.nextSet ?? 0,
        teamRoundIndex,
        optRoundIndex,
        ShownPoints(playerTeamSetScore),
        ShownPoints(optTeamSetScore),
        socket is { Hokm.Length: > 0 } s ? s.Hokm : gotHokm ? coverHokm : "");

    /// <summary>
    /// Reads the score back from the label, so the tally reports what the player sees. Text that is
    /// not a whole number counts as 0.
    /// </summary>
    private static int ShownPoints(Text label) => int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var points) ? points : 0;

    /// <summary>Leaves a match still running: the channel forgets it at once, and the server goes on playing the seat.</summary>
    public void LeaveMidMatch()
    {
        Log.Info("The player left the match before its end");
        // Done before LeaveMatch, so the channel has dropped the match by the time LeftMatch is
        // raised and the menu loads.
        ResultPanel.ForgetMatch(socket);
        LeaveMatch();
    }

    private void HideHandSlots()
    {
        foreach (var slot in playerCards.Children)
        {
            // Stops leftover animations first, then parks the slot below the centre, unrotated,
            // ready to be dealt again.
            host.Tweens.Kill(slot);
            slot.Active = false;
            slot.Position = new Vector2(0f, -500f);
            slot.Rotation = 0f;
        }
    }

    /// <summary>
    /// Full volume until the player has stored a setting.
    /// </summary>
    private float SoundVolume => PlayerPrefs.GetFloat("SoundVol", 1f);
}
