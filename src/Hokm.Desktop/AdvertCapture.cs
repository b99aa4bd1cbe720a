/*
 * Each frame this adds up how long the advert panel and the reward ladder have each been showing
 * without a break, and asks the `ScreenWatch` for one capture of each per attached instance.
 */
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Ladder;
using Hokm.Engine;

namespace Hokm.Desktop;

/// <summary>Writes the stand-in advert and the reward ladder once each, after they have settled on screen.</summary>
public sealed class AdvertCapture : Behaviour
{
    public const float SettleSeconds = 1.5f;

    private readonly ScreenWatch watch;
    private readonly HashSet<string> captured = new();
    private float advertShown;
    private float ladderShown;

    private AdvertCapture(ScreenWatch watch) => this.watch = watch;

    public static AdvertCapture Attach(GameHost host, ScreenWatch watch) =>
        host.PersistentRoot.Add(new Node("AdvertCapture")).AddComponent(new AdvertCapture(watch));

    protected override void Update()
    {
        if (Node.Host is not { } host)
            return;
        var step = host.Time.unscaledDeltaTime;
        var advert = host.Overlay.FindDeep(StandInAdvertising.PanelName) is { ActiveInHierarchy: true };
        // A frame without the panel resets its count, so two showings of 1 second each do not add
        // up to the 1.5 needed.
        advertShown = advert ? advertShown + step : 0f;
        ladderShown = RewardLadderPanel.instance is { IsOpen: true } ? ladderShown + step : 0f;
        CaptureOnce("Advert", advertShown);
        CaptureOnce("Ladder", ladderShown);
    }

    private void CaptureOnce(string moment, float shownFor)
    {
        // The time test must come first: `Add` records the name, so the reverse order would use up
        // the moment on the first frame and never capture it.
        if (shownFor >= SettleSeconds && captured.Add(moment))
            watch.CaptureMoment(moment);
    }
}
