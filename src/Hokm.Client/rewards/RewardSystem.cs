using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// The menu's gem counter and the gem flight that carries a reward's gems to it. The counter shows the record's gems
/// less what is still on its way: a reward already in the record is held back until its gems have flown in, and up
/// to ten gems fly, each crediting its share, the rest on the last.
/// </summary>
public sealed class RewardSystem : Behaviour
{
    public const string GemSound = "gem";
    public const float FlightSeconds = 0.6f;
    public const float ShrinkSeconds = 0.3f;
    private const float GrowSeconds = 0.5f;
    private const float SpreadUnits = 90f;
    private const float GemSize = 62f;

    private static bool installed;
    private readonly Random random;

    public Node? parent;
    public Node? rewardSpawnPoint;
    public Node? collectedGemsIcon;
    public Text? collectedGemsText;
    public int gemsToCollect = 10;
    public readonly List<Vector2> ladderButtonsPos = new();
    public Vector2 bannerRewardButtonsPos;
    public Ease moveEase = Ease.InOutQuad;
    public Ease rotateEase = Ease.InOutQuad;
    public float gemDelay = 0.2f;
    public int currentGemCount;
    public readonly List<Text> RewardText = new();
    public bool mainMenu = true;
    private int flightsInAir;

    public RewardSystem(Random? random = null)
    {
        this.random = random ?? Random.Shared;
    }

    public static RewardSystem? instance { get; private set; }

    /// <summary>Gems the record already holds that the counter shows only once they have flown in.</summary>
    public static int HeldGems { get; private set; }

    public bool IsFlying => flightsInAir > 0;

    /// <summary>Holds back the streak step's gems from the moment the status says its reward is to be played.</summary>
    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        NetHandler.DailyBonusApplied += HoldStreakReward;
    }

    public static void Hold(int amount) => HeldGems = Math.Max(0, HeldGems + amount);

    /// <summary>Shows at once whatever is still held, for a reward whose flight will not be played.</summary>
    public static void Release() => HeldGems = 0;

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        if (Infos.Instance is not { loginRewardAvailable: true } && !IsFlying)
            Release();
        UpdateSpineWheelReward();
        UpdateUserGem();
        Texts.Follow(Node, UpdateSpineWheelReward);
    }

    protected override void Update()
    {
        if (Shown() != currentGemCount)
            UpdateUserGem();
    }

    /// <summary>The counter shows the account's gems, less any still held.</summary>
    public void UpdateUserGem()
    {
        currentGemCount = Shown();
        if (collectedGemsText is not null)
            collectedGemsText.Value = currentGemCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the chance wheel's slot labels: gems, or chat days on the chat slots.</summary>
    public void UpdateSpineWheelReward()
    {
        if (NetHandler.instance is not { } net)
            return;
        for (var i = 0; i < RewardText.Count && i < net.chancWheel.Count; i++)
        {
            var reward = net.chancWheel[i];
            if (SpinningWheel.IsChatSlot(i))
            {
                RewardText[i].Value = ChatLabel(reward.chat);
                PlayerPrefs.SetString("chat_" + i, RewardText[i].Value);
            }
            else
            {
                RewardText[i].Value = reward.gem.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public static string ChatLabel(int days) =>
        Texts.Pick(days.ToString(CultureInfo.InvariantCulture) + " روز", days.ToString(CultureInfo.InvariantCulture) + " Days");

    /// <summary>
    /// A wheel prize flies from the wheel, its amount read from slot <paramref name="rewardIndex"/>'s label; a bought or
    /// bundled reward (<paramref name="shopPurchase"/>) passes the amount itself.
    /// </summary>
    public void GetGemReward(int rewardIndex, bool shopPurchase)
    {
        var amount = shopPurchase ? rewardIndex : LabelAmount(rewardIndex);
        Hold(amount);
        Fly(amount, rewardSpawnPoint?.WorldCenter ?? Vector2.Zero);
    }

    public void GetGemForLadderReward(int amount, int buttonsIndex)
    {
        Hold(amount);
        Fly(amount, buttonsIndex >= 0 && buttonsIndex < ladderButtonsPos.Count ? ladderButtonsPos[buttonsIndex] : Vector2.Zero);
    }

    public void GetGemForBannerReward(int amount)
    {
        Hold(amount);
        Fly(amount, bannerRewardButtonsPos);
    }

    /// <summary>The streak step's gems, held since the status arrived, fly from the day card.</summary>
    public void GetStreakReward(int amount, Vector2 fromWorld) => Fly(amount, fromWorld);

    /// <summary>Sends min(<paramref name="amount"/>, 10) gems from a point of the screen to the counter.</summary>
    public void Fly(int amount, Vector2 fromWorld)
    {
        if (amount <= 0 || parent is null)
            return;
        var flight = new Flight(amount, Math.Min(amount, gemsToCollect));
        var target = parent.WorldToLocal(collectedGemsIcon?.WorldCenter ?? Vector2.Zero);
        var start = parent.WorldToLocal(fromWorld);
        flightsInAir++;
        for (var i = 0; i < flight.Count; i++)
            Launch(flight, start, target, gemDelay * i);
    }

    private void Launch(Flight flight, Vector2 start, Vector2 target, float delay)
    {
        var offset = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * SpreadUnits;
        var gem = parent!.Add(new Node("FlyingGem") { Position = start + offset, Size = new Vector2(GemSize), Scale = Vector2.Zero });
        gem.Rotation = random.Next(360);
        Kit.Gem(gem, "Gem", Vector2.Zero, GemSize);
        gem.ScaleTo(1f, GrowSeconds, Ease.OutBack).SetDelay(delay);
        gem.RotateTo(gem.Rotation + 360f, FlightSeconds, rotateEase).SetDelay(delay);
        gem.MoveTo(target, FlightSeconds, moveEase).SetDelay(delay).OnUpdate(() => PlayOnce(gem)).OnComplete(() =>
        {
            Credit(flight);
            gem.ScaleTo(0f, ShrinkSeconds, Ease.OutExpo).OnComplete(gem.Destroy);
        });
    }

    private void PlayOnce(Node gem)
    {
        if (gem.Tag is not null)
            return;
        gem.Tag = "sounded";
        TableFx.Play(Node, GemSound);
    }

    private void Credit(Flight flight)
    {
        var credit = flight.Arrive();
        if (flight.Landed)
            flightsInAir--;
        if (credit <= 0)
            return;
        HeldGems = Math.Max(0, HeldGems - credit);
        UpdateUserGem();
        if (collectedGemsText is { } text)
            text.Node.ScaleTo(1.2f, 0.1f, Ease.OutBack).OnComplete(() => text.Node.ScaleTo(1f, 0.1f));
    }

    private int LabelAmount(int rewardIndex) =>
        rewardIndex >= 0 && rewardIndex < RewardText.Count && int.TryParse(RewardText[rewardIndex].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)
            ? amount
            : 0;

    /// <summary>The header's figure: the gems the account last reported (kept under "Gem"), less what is still held.</summary>
    private static int Shown()
    {
        var gems = Infos.Instance?.gem ?? 0;
        return Math.Max(0, PlayerPrefs.GetInt("Gem", gems) - HeldGems);
    }

    private static void HoldStreakReward()
    {
        if (Infos.Instance is not { loginRewardAvailable: true } infos || NetHandler.instance is not { } net)
            return;
        var step = net.striks.Find(s => s.day == infos.loginDayCounter);
        HeldGems = step is { Gem: > 0 } ? step.Gem : 0;
    }

    /// <summary>One flight's arithmetic: each arrival credits the whole part of the running share, the last the rest.</summary>
    private sealed class Flight(int amount, int count)
    {
        private int gemFlyCount;
        private float floatingGemAccumulation;

        public int Count => count;

        public bool Landed => gemFlyCount >= count;

        public int Arrive()
        {
            gemFlyCount++;
            floatingGemAccumulation += amount / (float)count;
            var credit = 0;
            if (floatingGemAccumulation >= 1f)
            {
                credit = (int)MathF.Floor(floatingGemAccumulation);
                floatingGemAccumulation -= credit;
            }
            if (gemFlyCount >= count)
            {
                credit += (int)MathF.Round(floatingGemAccumulation, MidpointRounding.ToEven);
                floatingGemAccumulation = 0f;
            }
            return credit;
        }
    }
}
