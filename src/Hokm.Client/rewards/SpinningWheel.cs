using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// The chance wheel: claims a spin, turns the disc onto the slot the server chose with the pointer bouncing and the rim
/// lights chasing, and shows the prize. Slots 3 and 7 give chat days, every other slot gems.
/// </summary>
public sealed class SpinningWheel : Behaviour
{
    public const string LightTag = "spinLight";
    public const string SpinSound = "wheel-spin";
    public const string StopSound = "wheel-stop";
    public const string PopSound = "pop";
    public const string LastChanceWheelTimeKey = "LastChanceWheelTimeKey";
    private const int PointerBounces = 12;
    private const int SpinVibrationMs = 250;
    private const float AfterSpinSeconds = 5f;

    private readonly Random random;

    public Node? wheel;
    public Node? pointerArrow;
    public float spinDuration = 4f;
    public float pointerBounceAngle = 15f;
    public float pointerBounceDuration = 0.1f;
    public readonly List<Node> lights = new();
    public Ease spinEase = Ease.OutQuad;
    public Ease pointerEase = Ease.OutQuad;
    public Node? spinWheelBtn;
    public Node? returnBtn;
    public Node? getBackButtonTomorrow;
    public Node? arrowReturnBtn;
    public Node? chatPackage;
    public Text? noticeText;
    public int totalItems = 8;
    public float itemAngle;
    public bool isSpinning;
    public int pointerLoop;
    public float wheelRotation;
    private bool refused;
    private Popup? popup;

    public SpinningWheel(Random? random = null)
    {
        this.random = random ?? Random.Shared;
    }

    public static SpinningWheel? instance { get; private set; }

    /// <summary>Raised once the prize of a spin has been shown, with what it gave.</summary>
    public static event Action<WheelPrize>? Rewarded;

    /// <summary>Raised when the panel has closed.</summary>
    public event Action? Closed;

    public static bool IsChatSlot(int slot) => slot is 3 or 7;

    /// <summary>The absolute angle the disc turns to: <paramref name="jitter"/> degrees into the slot after turns + 1 full turns.</summary>
    public static float TargetAngle(int slot, int turns, float jitter, float itemAngle = 45f) =>
        jitter - ((turns * 360f) + (360f - (itemAngle * slot)));

    protected override void OnAttach()
    {
        if (instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        popup = Node.GetComponent<Popup>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        itemAngle = 360f / totalItems;
        LightChase();
    }

    /// <summary>Shows the panel ready for a free spin.</summary>
    public void Open()
    {
        if (popup is null || popup.IsOpen)
            return;
        refused = false;
        isSpinning = false;
        Show(spinWheelBtn, true);
        Show(getBackButtonTomorrow, false);
        Show(returnBtn, false);
        Show(chatPackage, false);
        if (spinWheelBtn is not null)
            spinWheelBtn.Interactable = true;
        popup.Open();
        AudioManager.instance?.FadeOutMusic();
    }

    /// <summary>The spin button: the wheel goes back to where the last spin left it and a spin is claimed.</summary>
    public void ActiveSpineWheel()
    {
        if (isSpinning || spinWheelBtn is { Interactable: false })
            return;
        if (wheel is not null)
            wheel.Rotation = wheelRotation;
        SpinReq();
    }

    public void SpinReq()
    {
        if (spinWheelBtn is not null)
            spinWheelBtn.Interactable = false;
        if (NetHandler.instance is not { client: not null } net)
        {
            ServerNotRespondsShowNextPanel();
            return;
        }
        net.DailyRewardWheel(slot =>
        {
            if (slot is null)
            {
                ServerNotRespondsShowNextPanel();
                return;
            }
            SpinWheel();
            RemindWhenDue();
        });
    }

    /// <summary>Turns the disc onto the record's <c>RewardIndex</c>.</summary>
    public void SpinWheel()
    {
        refused = false;
        noticeText?.Compose(NoticeText);
        if (isSpinning || wheel is null || Infos.Instance is not { } infos)
            return;
        isSpinning = true;
        var turns = random.Next(4, 6);
        var jitter = 10f + (float)(random.NextDouble() * 20d);
        wheel.RotateTo(TargetAngle(infos.RewardIndex, turns, jitter, itemAngle), spinDuration, spinEase).OnComplete(() =>
        {
            StopSpineWheel();
            HandleReward();
            SaveCurrentTime();
        });
        pointerLoop = PointerBounces;
        StartCoroutine(SpinVibrations());
        TableFx.Play(Node, SpinSound);
        BouncePointer();
        spinWheelBtn?.ScaleTo(0f, 0.3f);
        RewardsMenu.Announce(this, "wheel-spin", 1.2f);
    }

    /// <summary>The server refused the claim: the notice says the wheel is not ready and closes the panel.</summary>
    public void ServerNotRespondsShowNextPanel()
    {
        refused = true;
        noticeText?.Compose(NoticeText);
        Show(spinWheelBtn, false);
        Pop(getBackButtonTomorrow);
    }

    public void runCloseBtnOnClickMethods() => popup?.Close(() =>
    {
        AudioManager.instance?.FadeInMusic();
        Closed?.Invoke();
    });

    /// <summary>The wheel reminder for the moment the server lets the wheel turn again, once the claim's answer is in.</summary>
    private void RemindWhenDue() => Node.Host?.Tweens.Delay(0f, () =>
    {
        if (Infos.Instance is { nextWheelTTL: > 0 } infos && Node.Host is { } host)
            NotificationManager.instance?.ChanceWheel(host.Clock.LocalNow.AddMilliseconds(infos.nextWheelTTL));
    }, this);

    /// <summary>The notice's text: not ready after a refusal, come back tomorrow after a spin.</summary>
    public string NoticeText() => refused
        ? Texts.Pick(" فعلا گردونه آماده نیست بعدا بچرخون! ", "Wheel of fortune is not ready! Try later")
        : Texts.Pick("جایزه بعدی به زودی آماده میشه \n دوباره برگرد!", "Come back tomorrow for your next prize");

    private IEnumerator SpinVibrations()
    {
        for (var i = 0; i < PointerBounces; i++)
        {
            Vibration.Vibrate(SpinVibrationMs);
            yield return Wait.Seconds(pointerBounceDuration);
        }
    }

    private void BouncePointer()
    {
        if (pointerArrow is not { } pointer)
            return;
        Node.Host?.Tweens.Kill(pointer);
        pointer.Rotation = 0f;
        pointer.RotateTo(pointerBounceAngle, pointerBounceDuration, pointerEase).SetLoops(pointerLoop, LoopType.Yoyo).OnComplete(() =>
            pointer.RotateTo(pointerBounceAngle, 1f, Ease.InOutBack).SetLoops(2, LoopType.Yoyo).OnComplete(() =>
                Node.Host?.Tweens.Delay(AfterSpinSeconds, AfterSpin, this)));
    }

    private void AfterSpin()
    {
        if (refused)
            return;
        Pop(getBackButtonTomorrow);
    }

    private void StopSpineWheel()
    {
        TableFx.Play(Node, StopSound);
        Node.Host?.Tweens.Kill(LightTag);
        foreach (var light in lights)
            light.FadeTo(0f, 0.3f, Ease.OutExpo);
        var flashes = 0;
        foreach (var light in lights)
        {
            light.FadeTo(1f, 0.3f).SetDelay(0.35f).SetLoops(10, LoopType.Yoyo).OnComplete(() =>
            {
                if (++flashes == lights.Count)
                    LightChase();
            });
        }
        isSpinning = false;
        wheelRotation = wheel?.Rotation ?? 0f;
    }

    private void HandleReward()
    {
        if (Infos.Instance is not { } infos || NetHandler.instance is not { } net || infos.RewardIndex >= net.chancWheel.Count)
            return;
        var slot = infos.RewardIndex;
        var reward = net.chancWheel[slot];
        if (IsChatSlot(slot))
        {
            TableFx.Play(Node, PopSound);
            if (chatPackage is { } card)
            {
                card.Active = true;
                card.Scale = Vector2.Zero;
                card.ScaleTo(1.2f, 0.3f, Ease.OutBack).SetDelay(1f);
            }
            var now = Node.Host?.Clock.LocalNow ?? DateTime.Now;
            infos.chatEndTime = (infos.chatEndTime > now ? infos.chatEndTime : now).AddDays(reward.chat);
            Rewarded?.Invoke(new WheelPrize(slot, 0, reward.chat));
            return;
        }
        TableFx.Play(Node, RewardSystem.GemSound);
        RewardSystem.instance?.GetGemReward(slot, false);
        infos.gem += reward.gem;
        // The header shows the stored copy of the account's gems; it takes the prize until the next fetch replaces both.
        PlayerPrefs.SetInt("Gem", infos.gem);
        Rewarded?.Invoke(new WheelPrize(slot, reward.gem, 0));
    }

    private void SaveCurrentTime()
    {
        RewardsMenu.Announce(this, "wheel-prize", 1.4f);
        if (Infos.Instance is not { } infos || Node.Host is not { } host)
            return;
        // The server's clock is only known once asked; until then the spin is dated by the local clock.
        var when = infos.ServerTime > 0 ? Infos.UnixTimeStampToDateTime(infos.ServerTime) : host.Clock.LocalNow;
        PlayerPrefs.SetString(LastChanceWheelTimeKey, when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>The rim lights fade out, then light up one after another, back and forth for ever.</summary>
    private void LightChase()
    {
        for (var k = 0; k < lights.Count; k++)
        {
            var light = lights[k];
            var index = k;
            light.FadeTo(0f, 0.3f, Ease.OutExpo).SetTag(LightTag).OnComplete(() =>
                light.FadeTo(1f, 0.5f, Ease.InOutExpo).SetDelay(0.3f * index).SetLoops(-1, LoopType.Yoyo).SetTag(LightTag));
        }
    }

    private static void Show(Node? node, bool shown)
    {
        if (node is null)
            return;
        node.Active = shown;
        node.Scale = Vector2.One;
    }

    private static void Pop(Node? node)
    {
        if (node is null)
            return;
        node.Active = true;
        node.Scale = Vector2.Zero;
        node.ScaleTo(1f, 0.3f, Ease.OutBack);
    }
}

/// <summary>What one spin gave: gems or chat days from a slot.</summary>
public readonly record struct WheelPrize(int Slot, int Gems, int ChatDays);
