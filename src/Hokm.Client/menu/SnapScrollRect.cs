/*
 * Slides a row of cards to one of the fixed offsets in snapPositions and keeps names, fans and
 * arrows in step with currentSnapIndex. Update turns press and release into swipes, and OnScroll
 * handles the wheel; both end in MoveToNext or MoveToPrevious. Those call MoveTo, which changes
 * the index and starts ShowTheLeague to slide content. While activeSnapping is set, further moves
 * are dropped. UpdateCardDepth reads the sliding position each frame to scale and dim the cards,
 * and SetInfos fills their labels from the room definitions.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The league carousel: a row of league table cards, one in view, moved by a swipe over the card area or by the
/// two arrow buttons or the mouse wheel, and snapped to fixed positions.
/// </summary>
public sealed class SnapScrollRect : Behaviour, IScrollHandler
{
    /// <summary>
    /// Same text as TutorialManager.ScrollTag, which marks that class's looping footer nudge; the
    /// two must match for a move here to stop it.
    /// </summary>
    public const string TutorialScrollTag = "tutorialScroll";
    public const float CardSpacing = 600f;

    public static SnapScrollRect? instance { get; private set; }

    public readonly List<RoomInfoText> RoomInfoText_ = new();
    public Node? scrollRect;
    public Node? content;
    public bool activeSnapping;
    public int currentSnapIndex;
    private Vector2 swipeStartPos;
    private bool isSwiping;
    /// <summary>
    /// Content offset for each index, in steps of minus CardSpacing: index 2 puts content at -1200,
    /// which centres a card placed at 1200. Another league needs another entry here, since
    /// LastIndex is capped by this length.
    /// </summary>
    public float[] snapPositions = [0f, -600f, -1200f, -1800f, -2400f];
    public readonly List<Node> leagues = new();
    public Node? leaguesT;
    private Ease easeAnimation = Ease.OutCubic;
    private float snapDuration = 0.5f;
    private float snapThreshold = 10f;
    /// <summary>
    /// Entry 0 leads to the next card, entry 1 to the previous one.
    /// </summary>
    public Button?[] leftRightButtons = new Button?[2];
    public readonly List<Node> leaguesNames = new();
    public int[] fontSize = [30, 28];
    public readonly List<Node> rtlTextHidden = new();
    private bool wasPointerDown;

    /// <summary>
    /// The smaller of positions and cards decides: 5 positions with 3 cards give 2, and with no
    /// cards the result is 0, not -1.
    /// </summary>
    private int LastIndex => Math.Min(snapPositions.Length, Math.Max(1, RoomInfoText_.Count)) - 1;

    private static int Language => Texts.Number;

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        leagues.Clear();
        foreach (var card in RoomInfoText_)
        {
            // The card's last child is taken as its fan, so child order matters when a card is
            // built. A card without children adds nothing, which would shift later entries against
            // the card indices.
            if (card.Node.Children.Count > 0)
                leagues.Add(card.Node.Children[^1]);
        }
        StartCoroutine(ShowTheLeague(currentSnapIndex));
        SetButton(1, false);
        SetButton(0, currentSnapIndex < LastIndex);
        SetInfos();
        foreach (var name in leaguesNames)
            name.Opacity = 0f;
        if (currentSnapIndex < leaguesNames.Count)
            leaguesNames[currentSnapIndex].FadeTo(1f, 0.3f, Ease.OutQuad).SetDelay(1f);
        if (currentSnapIndex < leagues.Count)
            SpreadFan(leagues[currentSnapIndex]);
        UpdateCardDepth();
    }

    protected override void Update()
    {
        UpdateCardDepth();
        var input = Node.Host?.Input;
        if (input is null)
            return;
        var down = input.IsPointerDown;
        // Press and release are edges, found by comparing this frame's pointer state with the last
        // one's.
        var pressed = down && !wasPointerDown;
        var released = !down && wasPointerDown;
        // Stored before the scroll lock returns, so a pointer held down through the lock is not
        // mistaken for a new press when it lifts.
        wasPointerDown = down;
        if (MainMenuHandler.instance?.dontLetScroll == true)
        {
            isSwiping = false;
            return;
        }
        // The press must begin over the league area; the release may happen anywhere.
        if (pressed && OverLeagueArea(input.PointerPosition))
        {
            swipeStartPos = input.PointerPosition;
            isSwiping = true;
        }
        if (released && isSwiping)
        {
            // A drag from X 500 to 380 gives -120 and moves to the next card. Up to 10 units
            // either way counts as a tap and moves nothing.
            var d = input.PointerPosition.X - swipeStartPos.X;
            if (d > snapThreshold)
                MoveToPrevious();
            else if (d < -snapThreshold)
                MoveToNext();
            isSwiping = false;
        }
    }

    /// <summary>A notch of the wheel over the carousel moves one card, down or back towards the next one.</summary>
    void IScrollHandler.OnScroll(PointerEvent e, float delta)
    {
        if (MainMenuHandler.instance?.dontLetScroll == true || delta == 0)
            return;
        if (delta < 0)
            MoveToNext();
        else
            MoveToPrevious();
    }

    private bool OverLeagueArea(Vector2 point) =>
        scrollRect is { } area && area.Tag == "leagueArea" && area.ActiveInHierarchy && area.WorldBounds.Contains(point);

    public void MoveToNext()
    {
        // Runs even when no move follows, so any attempt to scroll ends the tutorial's nudge.
        Node.Host?.Tweens.Kill(TutorialScrollTag);
        // A request during a running slide is ignored, not queued.
        if (currentSnapIndex < LastIndex && !activeSnapping)
            MoveTo(currentSnapIndex + 1);
        // Read after MoveTo has changed the index, so arriving at the last card disables the next
        // arrow at once.
        SetButton(0, currentSnapIndex < LastIndex);
        SetButton(1, true);
    }

    public void MoveToPrevious()
    {
        Node.Host?.Tweens.Kill(TutorialScrollTag);
        if (currentSnapIndex > 0 && !activeSnapping)
            MoveTo(currentSnapIndex - 1);
        SetButton(0, true);
        SetButton(1, currentSnapIndex > 0);
    }

    private void MoveTo(int index)
    {
        // The old card's fan and name are put away before currentSnapIndex changes, because both
        // are looked up through it.
        if (currentSnapIndex < leagues.Count)
            FoldFan(leagues[currentSnapIndex]);
        if (currentSnapIndex < leaguesNames.Count)
            leaguesNames[currentSnapIndex].FadeTo(0f, 0.3f, Ease.OutQuad);
        currentSnapIndex = index;
        if (currentSnapIndex < leaguesNames.Count)
            leaguesNames[currentSnapIndex].FadeTo(1f, 0.3f, Ease.OutQuad).SetDelay(0.5f);
        if (currentSnapIndex < leagues.Count)
            SpreadFan(leagues[currentSnapIndex]);
        StartCoroutine(ShowTheLeague(currentSnapIndex));
    }

    /// <summary>
    /// Slides content to the given index, which must lie within snapPositions. activeSnapping is
    /// raised for the slide alone and lowered when the tween has finished; without content it is
    /// never raised here.
    /// </summary>
    public IEnumerator ShowTheLeague(int index)
    {
        yield return Wait.Until(() => leagues.Count > 0);
        if (content is null)
            yield break;
        activeSnapping = true;
        yield return content.MoveXTo(snapPositions[index], snapDuration, easeAnimation).AsWait();
        activeSnapping = false;
    }

    private void SetButton(int entry, bool interactable)
    {
        if (leftRightButtons[entry] is not { } button)
            return;
        button.Interactable = interactable;
        button.Node.Opacity = interactable ? 1f : 0.3f;
    }

    /// <summary>Only the card in view takes taps; its neighbours stand back, smaller and dimmer.</summary>
    private void UpdateCardDepth()
    {
        // Distance is 0 for the centred card and 1 from one spacing away. With content at -600,
        // the card at 600 has scale 1 and opacity 1, and the one at 1200 has 0.86 and 0.55.
        // Exactly halfway, at 0.5, neither card takes taps.
        var offset = content?.Position.X ?? 0f;
        foreach (var card in RoomInfoText_)
        {
            var distance = Math.Min(1f, Math.Abs(card.Node.Position.X + offset) / CardSpacing);
            card.Node.Scale = new Vector2(1f - 0.14f * distance);
            card.Node.Opacity = 1f - 0.45f * distance;
            card.Node.Interactable = distance < 0.5f;
        }
    }

    public void ApplyLanguage() => SetInfos();

    /// <summary>Fills every card from the league table definitions, in the current language.</summary>
    public void SetInfos()
    {
        var language = Language;
        // These nodes show in language 0 alone; Fill treats 1 as English.
        foreach (var hidden in rtlTextHidden)
            hidden.Active = language == 0;
        var rooms = NetHandler.instance?.Rooms ?? new List<RoomInfo>();
        // Cards beyond the end of the room list get null and so show dashes, as they all do before
        // any rooms exist.
        for (var i = 0; i < RoomInfoText_.Count; i++)
            Fill(RoomInfoText_[i], i < rooms.Count ? rooms[i] : null, language, fontSize);
        for (var i = 0; i < leaguesNames.Count; i++)
        {
            if (leaguesNames[i].GetComponent<Text>() is { } name)
                name.Value = MenuTexts.LeagueName(i, language);
        }
    }

    /// <summary>Writes one card's labels; a card without a table definition shows dashes and cannot be chosen.</summary>
    public static void Fill(RoomInfoText card, RoomInfo? room, int language, int[] fontSize)
    {
        // fontSize is indexed by language number, so it needs an entry for 0 and for 1; the fee
        // uses a fixed 35 outside English.
        var english = language == 1;
        if (card.PlayButton is { } play)
            play.Interactable = room is not null;
        if (room is null)
        {
            foreach (var label in new[] { card.fee, card.TextReward, card.TextPoint, card.TextWinScore, card.TextLoseScore, card.Turns })
            {
                if (label is not null)
                    label.Value = "—";
            }
            return;
        }
        if (card.fee is { } fee)
        {
            fee.Value = english ? MenuTexts.FeeEnglish + Number(room.roomfee) + " " : Number(room.roomfee);
            fee.FontSize = english ? fontSize[1] : 35;
            fee.Node.Position = fee.Node.Position with { X = english ? -28f : -36f };
        }
        // The gem goes right of the fee in English and left of it otherwise, matching the text
        // shift above.
        if (card.FeeGem is { } gem)
            gem.Position = gem.Position with { X = english ? 150f : -128f };
        if (card.TextReward is { } reward)
            reward.Value = Number(room.roomwinreward);
        if (card.TextPoint is { } point)
            point.Value = Number(room.roomwinpoint);
        if (card.TextLoseScore is { } lose)
            lose.Value = Number(room.roomlosescore);
        if (card.TextWinScore is { } win)
            win.Value = Number(room.roomwinscore);
        if (card.Turns is { } turns)
        {
            turns.Value = english
                ? Number(room.roomturns) + MenuTexts.TurnsEnglish
                : string.Format(CultureInfo.InvariantCulture, MenuTexts.TurnsPersian, room.roomturns);
            turns.FontSize = fontSize[language];
        }
    }

    private void SpreadFan(Node fan)
    {
        var cards = fan.Children;
        for (var i = 0; i < cards.Count; i++)
        {
            // Angles are symmetric about the middle: five cards give 2, 1, 0, -1, -2, so rotations
            // run from 28 to -28 and X from -52 to 52. A single card stays straight.
            var angle = (cards.Count - 1) / 2f - i;
            cards[i].RotateTo(angle * 14f, 0.45f, Ease.OutBack).SetDelay(0.05f * i);
            cards[i].MoveXTo(-angle * 26f, 0.45f, Ease.OutBack).SetDelay(0.05f * i);
        }
    }

    private static void FoldFan(Node fan)
    {
        foreach (var card in fan.Children)
        {
            // Spread tweens may still be running or waiting on their delay; left alive, they would
            // open the fan again after this reset.
            card.Host?.Tweens.Kill(card);
            card.Rotation = 0f;
            card.Position = card.Position with { X = 0f };
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
