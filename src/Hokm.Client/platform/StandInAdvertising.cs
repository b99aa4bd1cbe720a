/*
 * Simulates rewarded and native adverts without a network, steered by an options object that can
 * force each failure path. A request runs the Answer coroutine, which waits, then reports either
 * no fill or a new advert id that it remembers. That id must be passed to the matching show
 * method, which reports a failure for an id it does not know. A rewarded advert then runs the Play
 * coroutine over a panel with a countdown, while a native one only fills in the caller's view.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Platform;

/// <summary>How the desktop's stand-in advertising behaves; tests change it to reach each path.</summary>
public sealed class StandInAdvertOptions
{
    public const float AdvertSeconds = 15f;
    public const float FastAdvertSeconds = 2f;

    /// <summary>False: every rewarded request answers "no fill".</summary>
    public bool Fills { get; set; } = true;

    /// <summary>True: showing a filled advert reports a failure instead of opening it.</summary>
    public bool FailsToShow { get; set; }

    /// <summary>
    /// Read when a request's coroutine runs, so a change affects later requests and not a wait
    /// already begun.
    /// </summary>
    public float FillDelaySeconds { get; set; } = 0.6f;

    public float WatchSeconds { get; set; } = AdvertSeconds;

    /// <summary>The one native advert served; none means every native request answers "no fill".</summary>
    public StandInNativeAdvert? Native { get; set; }
}

/// <summary>
/// The advertising SDK's stand-in on the desktop, where no advert network exists. A request fills after a short delay;
/// a shown advert is a full-screen panel marked as a stand-in with a real countdown. Its close button becomes active
/// at zero and closing then earns the reward; the skip button closes it early, which earns nothing. Callbacks come in
/// the order the SDK gives them.
/// </summary>
public sealed class StandInAdvertising : Behaviour, IAdvertising
{
    public const string PanelName = "StandInAdvert";

    private readonly StandInAdvertOptions options;
    private readonly Action<string> openLink;
    /// <summary>
    /// Ids handed out and still showable. ShowRewarded takes an id out, while ShowNative only looks
    /// it up.
    /// </summary>
    private readonly HashSet<string> filled = new();
    /// <summary>
    /// Shared by both kinds, so a rewarded fill followed by a native one gives "rewarded-1" and
    /// "native-2".
    /// </summary>
    private int nextId;

    public StandInAdvertising(StandInAdvertOptions options, Action<string> openLink)
    {
        this.options = options;
        this.openLink = openLink;
    }

    public StandInAdvertOptions Options => options;

    /// <summary>
    /// Fills is read here, at the request, so changing it during the delay does not alter this
    /// answer.
    /// </summary>
    public void RequestRewarded(string zone, Action<string> filled, Action<string> noFill) =>
        StartCoroutine(Answer(options.Fills, "rewarded", zone, filled, noFill));

    /// <summary>
    /// Whether a native advert exists is decided at the request, but its content is read only in
    /// ShowNative, which checks for it again.
    /// </summary>
    public void RequestNative(string zone, Action<string> filled, Action<string> noFill) =>
        StartCoroutine(Answer(options.Native != null, "native", zone, filled, noFill));

    public void ShowRewarded(string adId, RewardedAdHandlers handlers)
    {
        // Removing the id makes a rewarded advert single-use: a second show with the same id ends
        // in Failed. The prefix check keeps a native id from opening the rewarded panel.
        if (!filled.Remove(adId) || !adId.StartsWith("rewarded-", StringComparison.Ordinal))
        {
            handlers.Failed?.Invoke("no filled advert with id " + adId);
            return;
        }
        // The id is already spent at this point, so after this failure the caller needs a new
        // request.
        if (options.FailsToShow)
        {
            handlers.Failed?.Invoke("the advert could not be played");
            return;
        }
        StartCoroutine(Play(handlers));
    }

    public void ShowNative(string adId, NativeAdView view, NativeAdHandlers handlers)
    {
        // Native may have been cleared since the fill, so it is tested again along with the id.
        // The id stays in the set, so the same native advert can be shown more than once.
        if (options.Native is not { } native || !filled.Contains(adId) || !adId.StartsWith("native-", StringComparison.Ordinal))
        {
            handlers.Failed?.Invoke("no filled advert with id " + adId);
            return;
        }
        view.SetTitle(native.Title);
        view.SetDescription(native.Description);
        // The click is reported before the link opens.
        view.SetCallToAction(() =>
        {
            handlers.Click?.Invoke();
            openLink(native.Link);
        });
        handlers.Impression?.Invoke();
    }

    private IEnumerator Answer(bool fills, string kind, string zone, Action<string> onFilled, Action<string> noFill)
    {
        yield return Wait.RealSeconds(options.FillDelaySeconds);
        // An empty zone gets no fill even when fills are on. The answer comes after the same delay
        // either way, so callers meet both outcomes asynchronously.
        if (!fills || zone.Length == 0)
        {
            noFill("no fill for zone " + zone);
            yield break;
        }
        var id = kind + "-" + (++nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        filled.Add(id);
        onFilled(id);
    }

    /// <summary>
    /// Runs one rewarded advert from opening to closing. The buttons and the countdown only set the
    /// two local flags; this coroutine waits on them and makes the final callbacks.
    /// </summary>
    private IEnumerator Play(RewardedAdHandlers handlers)
    {
        // The overlay comes from the host, so this component must be attached to a hosted node
        // before an advert is shown.
        var host = Node.Host ?? throw new InvalidOperationException("the stand-in advertising is not on screen");
        var closed = false;
        var completed = false;
        var popup = BuildPanel(host.Overlay, () => handlers.Click?.Invoke(), () => closed = true, out var countdown, out var close);
        popup.Open();
        handlers.Impression?.Invoke();
        // The handler is attached before End gives the countdown its target. Reaching zero only
        // unlocks the close button; the panel stays until the player presses something.
        countdown.Finished += () =>
        {
            completed = true;
            close.Interactable = true;
            close.Opacity = 1f;
        };
        countdown.End = host.Clock.LocalNow.AddSeconds(options.WatchSeconds);
        // Close and Skip set the same flag, so the outcome rests on completed alone: with a 15 s
        // watch time, Skip at 10 s gives Closed(false) and no reward.
        yield return Wait.Until(() => closed);
        popup.Close(() => popup.Node.Destroy());
        // Rewarded comes before Closed, so a caller that settles up in Closed has already been
        // told of the reward.
        if (completed)
            handlers.Rewarded?.Invoke();
        handlers.Closed?.Invoke(completed);
    }

    /// <summary>
    /// Builds the panel without opening it, and hands back the countdown and close button that Play
    /// drives.
    /// </summary>
    private static Popup BuildPanel(Node overlay, Action click, Action closed, out CountdownLabel countdown, out Node close)
    {
        var popup = Kit.Popup(overlay, PanelName, new Vector2(1800f, 1000f));
        var card = popup.Card;
        Kit.Line(card, "Marker", new Vector2(0f, 430f), new Vector2(1400f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black)
            .Pair("تبلیغ (جایگزین)", "Advert (stand-in)");
        var face = Kit.Plate(card, "Face", new Vector2(0f, 40f), new Vector2(1500f, 600f), Palette.PanelDeep, 30f, Palette.Gold.WithAlpha(120));
        face.AddComponent(new Button()).OnClick += click;
        Kit.Label(face, "Message", "", new Vector2(0f, 60f), new Vector2(1300f, 200f), TypeScale.Heading, Palette.Cream)
            .Pair("اینجا تبلیغ یک شبکهٔ تبلیغاتی نمایش داده می‌شود. تا پایان شمارش صبر کنید تا جایزه بگیرید.",
                "An advert network's video would play here. Wait for the countdown to end to earn the reward.");
        countdown = Kit.Countdown(face, "Countdown", new Vector2(0f, -170f), new Vector2(400f, 110f), TypeScale.Display, Palette.Gold);
        close = Kit.GoldButton(card, "Close", "بستن و دریافت جایزه", "Close and collect", new Vector2(300f, -400f), new Vector2(620f, 100f), closed);
        // Locked and dimmed until Play's Finished handler restores both values; Skip works from
        // the start.
        close.Interactable = false;
        close.Opacity = 0.45f;
        close.AddComponent(new Mirror());
        Kit.Button(card, "Skip", "رد کردن", "Skip", new Vector2(-400f, -400f), new Vector2(320f, 100f), closed,
            Palette.Panel, Palette.PanelDeep, Palette.Cream).AddComponent(new Mirror());
        return popup;
    }
}
