/*
 * Runs the trump choice from opening the panel to the chosen symbol fading out. ShowPanel finds
 * and binds the four buttons and animates them in; a click or a number key ends in Choose, which
 * sends the letter to the server and calls SelectElement. That starts SelectSequence, which stops
 * the timer, shrinks the content and, if the table still needs the choice, starts GrowSymbol and
 * lets the dealer continue. The panel's Interactable flag gates input throughout.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The hakem's suit chooser: four suit buttons over a dimmed table, with the hokm timer ring.</summary>
public sealed class SelectHokmByUser : Behaviour
{
    private static readonly Color Pressed = new(128, 128, 128);
    /// <summary>
    /// One delay per button, in the order FindButtons returns; ShowPanel indexes it by button, so
    /// it needs at least as many entries as there are buttons.
    /// </summary>
    private static readonly float[] ButtonDelays = [2.0f, 2.2f, 2.4f, 2.6f];

    public Node selectHokmPanel = null!;
    public Node backdrop = null!;
    public Node content = null!;
    public Node delButton = null!;
    public Node geshnizButton = null!;
    public Node pikButton = null!;
    public Node kheshtButton = null!;
    public Image mainImage = null!;
    public string[] buttonSprites = ["hokm/d", "hokm/g", "hokm/p", "hokm/k"];
    public float colorChangeDuration = 0.5f;
    public float shakeDuration = 0.5f;
    public float shakeStrength = 10f;
    public int shakeVibrato = 10;
    public List<Node> hokmBtns = new();
    public ParticleBurst? heartsEffect;
    public ParticleBurst? otherEffect;

    private bool bound;

    private static CardDealer? dealer => CardDealer.instance;

    /// <summary>The chooser's buttons in the order del, geshniz, pik, khesht (the autopilot taps these).</summary>
    public IReadOnlyList<Node> HokmButtons => hokmBtns;

    public void ShowPanel()
    {
        // The buttons must be found before Bind, which walks hokmBtns.
        hokmBtns = FindButtons();
        Bind();
        selectHokmPanel.Active = true;
        for (var i = 0; i < hokmBtns.Count; i++)
        {
            var button = hokmBtns[i];
            // A tween left from an earlier showing would fight the new scale, so it is killed
            // before the button is reset.
            Node.Host!.Tweens.Kill(button);
            button.Scale = Vector2.Zero;
            button.ScaleTo(1f, 0.3f, Ease.OutBack).SetDelay(ButtonDelays[i]);
            button.Interactable = true;
            button.Tint = Color.White;
        }
        selectHokmPanel.Interactable = true;
        selectHokmPanel.Opacity = 1f;
        backdrop.Opacity = 0f;
        backdrop.FadeTo(0.5f, 0.5f).SetDelay(1f);
        content.Scale = Vector2.Zero;
        content.ScaleTo(1f, 0.3f).SetDelay(1.5f);
        // The large symbol stays invisible until GrowSymbol brings it in.
        mainImage.Node.Opacity = 0f;
        mainImage.Node.Scale = Vector2.Zero;
    }

    public void HidePanel()
    {
        // Kills the running fades first, since they would otherwise overwrite the values set
        // below.
        Node.Host?.Tweens.Kill(backdrop);
        Node.Host?.Tweens.Kill(content);
        backdrop.Opacity = 0f;
        content.Scale = Vector2.Zero;
        selectHokmPanel.Active = false;
    }

    public void StopInput() => selectHokmPanel.Interactable = false;

    /// <summary>Keys 1-4 pick del, geshniz, pik, khesht.</summary>
    public void PressByNumber(int index)
    {
        if (index >= 0 && index < hokmBtns.Count && hokmBtns[index].Interactable && selectHokmPanel.Interactable)
            Choose(hokmBtns[index].Tag ?? "");
    }

    private List<Node> FindButtons()
    {
        var all = selectHokmPanel.GetComponentsInChildren<Button>().Select(b => b.Node).ToList();
        // The fixed tag order gives keys 1 to 4 and ButtonDelays their meaning. First throws if a
        // tag has no button under the panel.
        return new[] { "del", "geshniz", "pik", "khesht" }.Select(t => all.First(n => n.Tag == t)).ToList();
    }

    private void Bind()
    {
        // ShowPanel can run many times; binding again would make one click call Choose more than
        // once.
        if (bound)
            return;
        bound = true;
        foreach (var button in hokmBtns)
        {
            var tag = button.Tag ?? "";
            button.GetComponent<Button>()!.OnClick += () => Choose(tag);
        }
    }

    private void Choose(string tag)
    {
        var letter = CardCode.LetterOfTag(tag);
        // A tag without a suit letter, or a panel that has stopped input, sends nothing.
        if (letter.Length == 0 || !selectHokmPanel.Interactable)
            return;
        Realtime.SocketHandler.instance?.SendHokm(letter);
        SelectElement(letter, CardDealer.hokmSpriteMap[letter]);
        // Disabling the buttons at once stops a second choice by number key while SelectSequence
        // is still waiting.
        foreach (var button in hokmBtns)
            button.Interactable = false;
    }

    public void SelectElement(string letter, int index)
    {
        var tag = CardCode.TagOf(letter);
        // hokmBtns is empty until ShowPanel has run, so the button is then looked up in the panel
        // directly.
        var button = hokmBtns.FirstOrDefault(b => b.Tag == tag) ?? FindButtons().First(b => b.Tag == tag);
        if (index >= 0 && index < buttonSprites.Length)
            mainImage.Source = buttonSprites[index];
        else
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sprite index {0} is out of range for tag: {1}", index, tag));
        StartCoroutine(SelectSequence(button, letter));
    }

    private IEnumerator SelectSequence(Node button, string letter)
    {
        dealer?.DisableTimer();
        StartCoroutine(PressFlash(button));
        button.ShakePosition(shakeDuration, shakeStrength, shakeVibrato);
        backdrop.FadeTo(0f, 0.5f).SetDelay(1f);
        // Waits 1.5 s of delay plus 0.33 s of shrinking, about 1.83 s, which leaves time to see
        // the press flash and shake.
        yield return content.ScaleTo(0.5f, 0.33f).SetDelay(1.5f).AsWait();
        selectHokmPanel.Interactable = false;
        content.Scale = Vector2.Zero;
        // The table may have changed during the wait: if the dealer is gone, play is blocked or
        // the hokm is already in, the game must not be continued from here.
        if (dealer is not { } d || d.IsGameplayBlocked || d.gotHokm)
            yield break;
        // Not awaited, so play goes on while the symbol is still growing.
        StartCoroutine(GrowSymbol(letter));
        d.ContinueAfterHokm();
    }

    private IEnumerator PressFlash(Node button)
    {
        yield return button.TintTo(Pressed, colorChangeDuration).AsWait();
        yield return button.TintTo(Color.White, colorChangeDuration).AsWait();
    }

    private IEnumerator GrowSymbol(string letter)
    {
        var symbol = mainImage.Node;
        symbol.FadeTo(1f, 0.5f).SetDelay(0.5f);
        yield return symbol.ScaleTo(1f, 0.3f).SetDelay(0.8f).AsWait();
        (letter == "d" ? heartsEffect : otherEffect)?.Emit(40);
        TableFx.Play(Node, "trump");
        yield return Wait.Seconds(1.2f);
        yield return symbol.FadeTo(0f, 0.4f).AsWait();
        // Closes the panel about 2.7 s after the symbol started: 1.1 s to grow, 1.2 s of hold and
        // 0.4 s of fade.
        selectHokmPanel.Active = false;
    }
}
