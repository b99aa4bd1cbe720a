/*
 * Runs the waiting and reveal sequence shown around the choice of trump. InitPanel starts a
 * coroutine that resets the suit row, opens the panel and moves a highlight round it, polling the
 * socket handler until its Hokm string is non-empty. That letter then goes to a second coroutine,
 * which swaps panels, composes the title, lets the dealer continue and plays the closing image and
 * burst. When a dealer exists, the handle of the second coroutine is kept on it, so ForceStop has
 * to stop two coroutines, one held here and one there.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// What the other players see while the hakem chooses: the four suits side by side, fully drawn, with a highlight
/// going round them (so no single suit reads as the trump), then the hokm revealed.
/// </summary>
public sealed class HokmCardAnimation : Behaviour
{
    public const float StepSeconds = 0.45f;
    public const float RestingOpacity = 0.35f;

    public Node othersSelectHokmPanel = null!;
    public Node othersBackdrop = null!;
    public Node othersContent = null!;
    public Image chosenHokm = null!;
    public Image[] suitImages = new Image[4];
    public Node[] suitSlots = new Node[4];
    /// <summary>
    /// The order is shared with suitImages and suitSlots: one index addresses all three. The
    /// spellings must match the cases in SymbolSource and Title, or a suit falls to their default
    /// branch.
    /// </summary>
    public string[] symbols = ["Del", "Pik", "Khesht", "Geshniz"];
    public Node selectedHokm = null!;
    public Node selectedBackdrop = null!;
    public Node selectedContent = null!;
    public Image selectedHokmImage = null!;
    public Text hokmTitle = null!;
    public Image mainImage = null!;
    public ParticleBurst? heartsEffect;
    public ParticleBurst? otherEffect;
    public Tween? symbolShowSequence;
    public Coroutine? showRoutine;
    public int hokmChildIndex;

    private static CardDealer? dealer => CardDealer.instance;

    /// <summary>
    /// The switch binds tighter than the plus, so the prefix is added to whichever letter is
    /// chosen: "Pik" gives "hokm/p", and an unknown name gives "hokm/d".
    /// </summary>
    public static string SymbolSource(string symbolName) => "hokm/" + symbolName switch
    {
        "Del" => "d",
        "Pik" => "p",
        "Khesht" => "k",
        "Geshniz" => "g",
        _ => "d",
    };

    public static string Title(string symbolName, bool english) => symbolName switch
    {
        "Del" => english ? "The Trump Suit is Hearts!" : "حکم دل هست!",
        "Pik" => english ? "The Trump Suit is Spades!" : "حکم پیک هست!",
        "Khesht" => english ? "The Trump Suit is Diamonds!" : "حکم خشت هست!",
        "Geshniz" => english ? "The Trump Suit is Clubs!" : "حکم گشنیز هست!",
        _ => english ? "The Trump Suit is not clear!" : "حکم بازی مشخص نشده!",
    };

    public void InitPanel()
    {
        // Stopping the earlier run first keeps two loops from driving the same row of suits.
        StopCoroutine(showRoutine);
        showRoutine = StartCoroutine(ShowSymbolsRoutine());
    }

    private IEnumerator ShowSymbolsRoutine()
    {
        symbolShowSequence?.Kill();
        for (var i = 0; i < suitImages.Length; i++)
        {
            suitImages[i].Source = SymbolSource(symbols[i]);
            suitSlots[i].Opacity = RestingOpacity;
            suitSlots[i].Scale = Vector2.One;
        }
        yield return Wait.Seconds(2f);
        othersSelectHokmPanel.Active = true;
        othersBackdrop.Opacity = 0f;
        othersBackdrop.FadeTo(0.58f, 0.5f);
        othersContent.Scale = Vector2.Zero;
        othersContent.ScaleTo(1f, 0.3f);
        yield return Wait.Seconds(0.5f);
        var next = 0;
        // The test comes before each step, so a hokm that is already known skips the highlight
        // round altogether, and a new one is noticed only after the current step's wait.
        while (!HokmKnown())
        {
            Highlight(next);
            next = (next + 1) % symbols.Length;
            yield return Wait.Seconds(StepSeconds);
            // The index has already advanced, so 2 means the suit at index 1 has just had its
            // turn. With four suits the announcement first comes after 0.9 s of the loop, then
            // once per 1.8 s lap.
            if (next == 2)
                CardDealer.Announce(CardDealer.MomentHokmWait);
        }
        symbolShowSequence?.Kill();
        var routine = SpecifyTheHokmRoutine(Realtime.SocketHandler.instance?.Hokm ?? "");
        if (dealer is { } d)
            d.specifyTheHokmRoutine = StartCoroutine(routine);
        else
            yield return routine;
    }

    /// <summary>Raises suit <paramref name="index"/> of the row and lets the others rest, dimmed.</summary>
    private void Highlight(int index)
    {
        for (var i = 0; i < suitSlots.Length; i++)
        {
            var node = suitSlots[i];
            // Clears tweens still running on the slot, so an unfinished fade or scale from the
            // previous step cannot pull against the new one.
            Node.Host!.Tweens.Kill(node);
            node.FadeTo(i == index ? 1f : RestingOpacity, 0.2f);
            var scale = node.ScaleTo(i == index ? 1.18f : 1f, 0.25f, Ease.OutBack);
            // Only the raised suit's scale tween is kept, which is the one ForceStop can later
            // kill.
            if (i == index)
                symbolShowSequence = scale;
        }
        chosenHokm = suitImages[index];
    }

    /// <summary>
    /// A missing socket handler counts as length 0, so the loop goes on waiting.
    /// </summary>
    private static bool HokmKnown() => (Realtime.SocketHandler.instance?.Hokm.Length ?? 0) > 0;

    private IEnumerator SpecifyTheHokmRoutine(string letter)
    {
        var symbol = letter switch
        {
            "d" => "Del",
            "p" => "Pik",
            "k" => "Khesht",
            "g" => "Geshniz",
            _ => symbols[0],
        };
        // An unrecognised letter still shows the first suit's picture, but this flag makes the
        // title say the trump is not clear.
        var known = letter is "d" or "p" or "k" or "g";
        hokmChildIndex = symbol == "Del" ? 0 : 1;
        Highlight(Math.Max(0, Array.IndexOf(symbols, symbol)));
        selectedHokmImage.Source = SymbolSource(symbol);
        mainImage.Source = SymbolSource(symbol);
        yield return othersContent.ScaleTo(0.3f, 0.25f).AsWait();
        othersSelectHokmPanel.Active = false;
        selectedHokm.Active = true;
        selectedBackdrop.Opacity = 0f;
        selectedBackdrop.FadeTo(0.55f, 0.5f).SetDelay(0.2f);
        selectedContent.Scale = Vector2.Zero;
        selectedContent.ScaleTo(1f, 0.35f).SetDelay(0.2f);
        hokmTitle.Compose(() => Title(known ? symbol : "", Texts.English));
        CardDealer.Announce(CardDealer.MomentHokm);
        dealer?.ResetMarkers();
        yield return Wait.Seconds(2f);
        yield return selectedContent.ScaleTo(0.3f, 0.3f).AsWait();
        var big = mainImage.Node;
        big.Active = true;
        big.Scale = Vector2.Zero;
        big.Opacity = 0f;
        big.FadeTo(1f, 0.35f);
        selectedHokm.Active = false;
        // Called while the large image is still growing, so the dealer does not wait for the
        // roughly two seconds of growth, pause and fade that remain.
        dealer?.ContinueAfterHokm();
        yield return big.ScaleTo(1f, 0.35f, Ease.OutBack).AsWait();
        (hokmChildIndex == 0 ? heartsEffect : otherEffect)?.Emit(40);
        TableFx.Play(Node, "trump");
        yield return Wait.Seconds(1.2f);
        yield return big.FadeTo(0f, 0.4f).AsWait();
        big.Active = false;
    }

    public void ForceStop()
    {
        StopCoroutine(showRoutine);
        showRoutine = null;
        if (dealer is { } d)
        {
            StopCoroutine(d.specifyTheHokmRoutine);
            d.specifyTheHokmRoutine = null;
        }
        symbolShowSequence?.Kill();
        othersSelectHokmPanel.Active = false;
        selectedHokm.Active = false;
    }
}
