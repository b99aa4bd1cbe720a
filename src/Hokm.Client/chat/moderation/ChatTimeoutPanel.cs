using System.Globalization;
using Hokm.Client.Api;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The writing pause over the public input after each message: <c>chatTimeoutSec</c>, or 60 s once five repeated
/// texts or emoji came in a row. A ring and a number run down the seconds; while it is shown nothing can be written.
/// </summary>
public sealed class ChatTimeoutPanel : Behaviour
{
    public const int RepeatLimit = 5;
    public const float RepeatPause = 60f;

    public float totalTime;
    public float timeLeft;
    public bool isRunning;
    public int emojicount;

    /// <summary>The last public text sent.</summary>
    public string lastChatText = "";

    public Text? number;
    public Shape? ring;

    /// <summary>A public text went out: a repeat of the last one counts towards the long pause, any other starts the count again.</summary>
    public void TextSent(string text)
    {
        emojicount = text == lastChatText ? emojicount + 1 : 0;
        lastChatText = text;
        Show();
    }

    /// <summary>A public emoji went out: every emoji counts towards the long pause.</summary>
    public void EmojiSent()
    {
        emojicount += 1;
        lastChatText = "";
        Show();
    }

    public void Show()
    {
        totalTime = timeLeft = emojicount < RepeatLimit ? (float)(Infos.Instance?.chatTimeoutSec ?? 0d) : RepeatPause;
        isRunning = true;
        Node.Active = true;
        Draw(timeLeft);
    }

    protected override void Update()
    {
        if (!isRunning)
            return;
        timeLeft -= (Node.Host ?? GameHost.Current)!.Time.deltaTime;
        if (timeLeft > 0f)
        {
            Draw(timeLeft);
            return;
        }
        Draw(0f);
        isRunning = false;
        Node.Active = false;
    }

    private void Draw(float left)
    {
        if (number is not null)
            number.Value = ((int)Math.Ceiling(Math.Max(0f, left))).ToString(CultureInfo.InvariantCulture);
        if (ring is not null)
            ring.FillAmount = totalTime > 0f ? Math.Clamp(left / totalTime, 0f, 1f) : 0f;
    }
}
