using System.Collections;
using Hokm.Client.Localization;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// After a resync, a short note of what happened while the player was away: tricks played, a set ended, the hokm
/// chosen. The table as it stood on the last frame the connection looked healthy is the baseline; the table once the
/// snapshot has been applied is compared with it.
/// </summary>
public sealed class ResyncRecap : Behaviour
{
    public const float ShowSeconds = 6f;

    public Node note = null!;
    public Text text = null!;
    public ConnectionIndicator? indicator;

    private TableTally? baseline;
    private Coroutine? showing;

    /// <summary>The last recap shown, empty before the first.</summary>
    public string LastRecap { get; private set; } = "";

    /// <summary>The recap of the change from <paramref name="before"/> to <paramref name="after"/>; empty when nothing worth telling happened.</summary>
    public static string Describe(TableTally before, TableTally after, bool playerIsHakem)
    {
        var pointsChanged = after.OurPoints != before.OurPoints || after.TheirPoints != before.TheirPoints;
        var setsEnded = Math.Max(after.Set - before.Set, pointsChanged ? 1 : 0);
        var tricks = setsEnded == 0
            ? after.OurTricks + after.TheirTricks - before.OurTricks - before.TheirTricks
            : after.OurTricks + after.TheirTricks;
        var hokmChosen = after.Hokm.Length > 0 && (setsEnded > 0 || before.Hokm.Length == 0) ? after.Hokm : "";
        return TableTexts.Recap(Math.Max(0, tricks), setsEnded, after.OurPoints > before.OurPoints, hokmChosen, playerIsHakem);
    }

    protected override void Start()
    {
        note.Active = false;
    }

    protected override void Update()
    {
        if (indicator is { IsShown: true } && note.Active)
            note.Active = false;
        if (CardDealer.instance is not { } dealer || indicator is { IsLost: true } || dealer.IsGameplayBlocked)
            return;
        baseline = dealer.Tally();
    }

    /// <summary>The snapshot has been applied: tells what changed since the baseline, if anything did.</summary>
    public void AfterResync(CardDealer dealer)
    {
        if (baseline is not { } before)
            return;
        var after = dealer.Tally();
        var hakem = SocketHandler.instance?.HakemIndex == 0;
        baseline = after;
        LastRecap = Describe(before, after, hakem);
        if (LastRecap.Length == 0)
            return;
        // Composed rather than written once, so that a switch of language while it shows retells it.
        text.Compose(() => Describe(before, after, hakem));
        StopCoroutine(showing);
        showing = StartCoroutine(Show());
    }

    private IEnumerator Show()
    {
        Node.Host!.Tweens.Kill(note);
        note.Active = true;
        note.Opacity = 0f;
        yield return note.FadeTo(1f, 0.3f).AsWait();
        CardDealer.Announce(CardDealer.MomentRecap);
        yield return Wait.Seconds(ShowSeconds);
        yield return note.FadeTo(0f, 0.4f).AsWait();
        note.Active = false;
    }
}
