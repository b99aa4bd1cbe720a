/*
 * Runs the choosing of the hokm, from the chooser's panel and its countdown to the symbol on the
 * table. HokmTimer counts down to the server's deadline, then SelectHokmForUserIE waits for the
 * server's letter and marks it on the panel. ContinueAfterHokm clears the five-card view and deals
 * the rest. The symbol methods share one picture but differ in what they record: only
 * SetHokmSprite sets gotHokm, which a resync later reads.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    public IEnumerator ShowSelectHokmPanelByUser(float delay)
    {
        playerSelectHokmPanel.Active = true;
        selectHokm.ShowPanel();
        ResetMarkers();
        yield return Wait.Seconds(delay);
        // Read after the delay, so a deal that was stopped in the meantime does not start the
        // countdown.
        startTimer = shuffleCardsBool;
        Announce(MomentHokm);
    }

    private void HokmTimer()
    {
        if (!startTimer || socket is not { } s)
            return;
        // Measured against the server's deadline on each call, so uneven calls cannot make it
        // drift. With totalTime 20 and 5 seconds left, the ring is filled to 0.25.
        timeRemaining = Math.Max(0f, (float)(s.userSelectHokmTimer - now).TotalSeconds);
        if (timeRemaining > 0f)
        {
            timer.FillAmount = totalTime > 0f ? timeRemaining / totalTime : 0f;
        }
        else if (shuffleCardsBool || gotHokm)
        {
            // Cleared before the routine starts, so neither the check below nor a later call
            // starts it a second time.
            startTimer = false;
            selectHokm.StopInput();
            selectHokmForUserIERoutine = StartCoroutine(SelectHokmForUserIE());
            Log.Info("Got Hokm from server and continue the game!");
        }
        // The server's letter can arrive before the time is up; the countdown then ends early.
        if (s.Hokm.Length > 0 && startTimer)
        {
            startTimer = false;
            selectHokmForUserIERoutine = StartCoroutine(SelectHokmForUserIE());
        }
    }

    public IEnumerator SelectHokmForUserIE()
    {
        // A missing socket counts as having no letter yet, so the wait goes on and the socket is
        // present when the next line reads it.
        yield return Wait.Until(() => (socket?.Hokm.Length ?? 0) > 0);
        var letter = socket!.Hokm;
        if (hokmSpriteMap.TryGetValue(letter, out var index))
            selectHokm.SelectElement(letter, index);
    }

    public void DisableTimer() => startTimer = false;

    /// <summary>The chooser's panel has closed or the reveal has ended: the five-card view leaves and the rest is dealt.</summary>
    internal void ContinueAfterHokm()
    {
        SlideOutFiveCardView();
        if (shuffleCardsBool)
            dealCardsRoutine = Deal(DistributeTheRestOfCards());
    }

    private void SlideOutFiveCardView()
    {
        // The full hand's landings must be counted from zero. If five were carried over, a 13-slot
        // hand would count as laid out at its eighth card.
        animationsComplete = 0;
        var delay = 0f;
        foreach (var card in selectHokmCardList.Where(c => c.Active))
        {
            card.MoveTo(new Vector2(0f, -500f), LayoutMove).SetDelay(delay);
            card.RotateTo(0f, LayoutTurn).SetDelay(delay).OnComplete(() => TableFx.Play(Node, "fold"));
            delay += LayoutStagger;
        }
    }

    /// <summary>The five-card view put away at once.</summary>
    private void HideFiveCardView()
    {
        foreach (var card in selectHokmCardList)
        {
            host.Tweens.Kill(card);
            card.Position = new Vector2(0f, -500f);
            card.Rotation = 0f;
        }
        animationsComplete = 0;
    }

    public void SetHokmSprite(string hokm)
    {
        if (hokmSpriteMap.TryGetValue(hokm, out var index))
        {
            mainImageOfHokm.Source = buttonSprites[index];
            ShowHokmSymbol();
        }
        else
        {
            Log.Warning("Unknown HOKM Type");
        }
        // Recorded even for a letter with no picture and on repeated calls; WhoIsWinner falls back
        // on it when the socket has no hokm.
        coverHokm = hokm;
        if (gotHokm)
            return;
        // Deal position 0 is the king's, so the fans are reset for the other three, and only the
        // first time the hokm is set.
        for (var position = 1; position <= 3; position++)
            FanLikeCardManager(position, 0, false);
        gotHokm = true;
    }

    /// <summary>
    /// Changes the picture alone and leaves coverHokm and gotHokm untouched.
    /// </summary>
    public void CoverSetHokmSprite(string hokm)
    {
        if (!hokmSpriteMap.TryGetValue(hokm, out var index))
            return;
        mainImageOfHokm.Source = buttonSprites[index];
        ShowHokmSymbol();
    }

    /// <summary>
    /// Takes effect once, until coveredHokmSymbol is cleared again.
    /// </summary>
    public void UpdateHokmSymbol(string hokm)
    {
        if (coveredHokmSymbol)
            return;
        coveredHokmSymbol = true;
        if (hokmSpriteMap.TryGetValue(hokm, out var index))
            mainImageOfHokm.Source = buttonSprites[index];
        ShowHokmSymbol();
    }

    public void ShowHokmSymbol()
    {
        if (mainImageOfHokm.Source is null)
            return;
        hokmImg.Active = true;
        host.Tweens.Kill(hokmImg);
        hokmImg.ScaleTo(1f, 0.1f);
        hokmImg.FadeTo(1f, 0.1f);
    }
}
