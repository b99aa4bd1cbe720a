/*
 * Turns a list of message numbers into up to a few pop-up boxes and sends the number of the box
 * that is tapped. SuggestFromServer keeps the numbers in suggestsFromServer, where the position in
 * the list is also the box index, and starts one ShowBox coroutine per number. Start wires each
 * box's click to Tap, which closes the boxes, sends the number to the chat and hands it to
 * emojiAndMessageManager.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The three quick messages the server suggests: they pop up for a few seconds and send on a tap.</summary>
public sealed class MessageManager : Behaviour
{
    public static MessageManager? instance { get; private set; }

    public List<Node> msgBoxs = new();
    public List<Text> msgRtls = new();
    public string[] allMessages = QuickMessages.Persian;
    public string[] enAllMessages = QuickMessages.English;
    public EmojiAndMessageManager emojiAndMessageManager = null!;
    public List<int> suggestsFromServer = new();

    private readonly List<Coroutine> boxRoutines = new();

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        for (var k = 0; k < msgBoxs.Count; k++)
        {
            // The loop variable k is shared by the lambdas, so each handler needs its own copy;
            // with k itself, each click would report msgBoxs.Count.
            var box = k;
            msgBoxs[k].GetComponent<Button>()!.OnClick += () => Tap(box);
            msgBoxs[k].Active = false;
        }
    }

    public void SuggestFromServer(List<int> messages)
    {
        // Capping at the number of boxes keeps k valid for msgBoxs below; msgRtls must be at least
        // as long.
        suggestsFromServer = messages.Take(msgBoxs.Count).ToList();
        foreach (var r in boxRoutines)
            StopCoroutine(r);
        boxRoutines.Clear();
        for (var k = 0; k < suggestsFromServer.Count; k++)
        {
            var m = suggestsFromServer[k];
            var text = msgRtls[k];
            // The text is composed from the captured m, so it can be rebuilt in the other
            // language; a number outside the table gives empty text.
            text.Compose(() =>
            {
                var table = Texts.Pick(allMessages, enAllMessages);
                text.FontSize = Texts.Pick(30f, 28f);
                return m >= 0 && m < table.Length ? table[m] : "";
            });
            boxRoutines.Add(StartCoroutine(ShowBox(k)));
        }
    }

    private IEnumerator ShowBox(int k)
    {
        var box = msgBoxs[k];
        Node.Host!.Tweens.Kill(box);
        box.Active = true;
        box.Scale = Vector2.Zero;
        box.Interactable = true;
        // Staggers the boxes: box 0 grows after 1.0 s, box 2 after 1.4 s.
        yield return Wait.Seconds(1f + (0.2f * k));
        box.ScaleTo(1f, 0.3f, Ease.OutBack);
        box.ShakeRotation(1f, 5f, 8);
        yield return Wait.Seconds(3f);
        Hide(box);
    }

    private void Hide(Node box)
    {
        box.Interactable = false;
        box.ScaleTo(0f, 0.3f).OnComplete(() => box.Active = false);
    }

    private void Tap(int k)
    {
        if (k >= suggestsFromServer.Count)
            return;
        // The coroutines must stop before the boxes hide, or one still waiting would scale its box
        // up again.
        foreach (var r in boxRoutines)
            StopCoroutine(r);
        boxRoutines.Clear();
        foreach (var box in msgBoxs)
            Hide(box);
        var m = suggestsFromServer[k];
        Realtime.SocketHandler.instance?.SendGameChatMessage("dialog", m);
        emojiAndMessageManager.GetText(m);
    }
}
