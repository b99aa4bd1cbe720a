using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// One lock of the chain bar, bound to its step card: the day and amount texts, the gem icon, the lock (whose children
/// "Closed" and "Open" are its two pictures) and the check mark.
/// </summary>
public sealed class LockReward
{
    public Node? lockObject;
    public Node? checkMark;
    public Text? strikeGiftDayText;
    public Text? strikeGiftAmountText;
    public Node? gemIcon;
    public float shakeIntensity = 0.3f;
    public int shakeVibrato = 8;
    public float shakeDuration = 0.6f;
    public float shakeScale = 1.2f;
    public float fadeInDuration = 0.3f;
    public float checkScaleDuration = 0.8f;

    /// <summary>Binds to a card: child 0 the day text, child 1's children the amount text and gem icon, child 2 the lock, child 3 the check mark.</summary>
    public void Bind(Node card)
    {
        var children = card.Children;
        strikeGiftDayText = children.Count > 0 ? children[0].GetComponent<Text>() : null;
        if (children.Count > 1)
        {
            var amount = children[1].Children;
            strikeGiftAmountText = amount.Count > 0 ? amount[0].GetComponent<Text>() : null;
            gemIcon = amount.Count > 1 ? amount[1] : null;
        }
        lockObject = children.Count > 2 ? children[2] : null;
        checkMark = children.Count > 3 ? children[3] : null;
    }

    /// <summary>Shows the closed or the open picture of the lock.</summary>
    public void ShowOpen(bool open)
    {
        if (lockObject is null)
            return;
        if (lockObject.Find("Closed") is { } closed)
            closed.Active = !open;
        if (lockObject.Find("Open") is { } opened)
            opened.Active = open;
    }
}
