/*
 * Shows one seat's bubble with either a picture or a text. GetEmoji and GetText check the index,
 * fill their half of the bubble and set showEmoji; Show then restarts the Pop coroutine, which
 * reads that flag to pick the visible half.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>A seat's speech bubble: an emoji or a quick message that pops up, stays a second and goes.</summary>
public sealed class EmojiAndMessageManager : Behaviour
{
    public const int EmojiCount = 12;

    public string[] sprites = Enumerable.Range(0, EmojiCount).Select(i => "assets/emoji/" + i + ".png").ToArray();
    public Image emojiImg = null!;
    public Text msgRtlText = null!;
    public string[] msgTexts = QuickMessages.Persian;
    public string[] enAllMessages = QuickMessages.English;
    public bool showEmoji;

    private Coroutine? showing;

    public void GetEmoji(int emojiIndex)
    {
        if (emojiIndex < 0 || emojiIndex >= sprites.Length)
            return;
        emojiImg.Source = sprites[emojiIndex];
        showEmoji = true;
        Show();
    }

    public void GetText(int textIndex)
    {
        if (textIndex < 0 || textIndex >= Texts.Pick(msgTexts, enAllMessages).Length)
            return;
        // The text is composed again after a language switch, so the index is checked once more
        // against the table then in use, which may be shorter.
        msgRtlText.Compose(() =>
        {
            var table = Texts.Pick(msgTexts, enAllMessages);
            msgRtlText.FontSize = Texts.Pick(30f, 28f);
            return textIndex < table.Length ? table[textIndex] : "";
        });
        showEmoji = false;
        Show();
    }

    private void Show()
    {
        // Only one Pop may run: an older one left waiting would hide the new bubble too early.
        StopCoroutine(showing);
        showing = StartCoroutine(Pop());
    }

    private IEnumerator Pop()
    {
        // A scale tween from an interrupted Pop would fight the new one.
        Node.Host!.Tweens.Kill(Node);
        Node.Active = true;
        Node.Scale = Vector2.Zero;
        emojiImg.Node.Active = showEmoji;
        msgRtlText.Node.Active = !showEmoji;
        TableFx.Play(Node, "button-click");
        yield return Node.ScaleTo(1f, 0.3f, Ease.OutBack).AsWait();
        yield return Wait.Seconds(1f);
        yield return Node.ScaleTo(0f, 0.3f, Ease.InBack).AsWait();
        Node.Active = false;
    }
}
