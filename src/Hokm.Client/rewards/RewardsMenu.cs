using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Menu;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// Puts the daily rewards on the menu: the gem counter of the header with its flight layer, the streak and wheel
/// panels, and the shortcuts box behind the gift button. On its own it opens the streak panel when the streak has
/// just advanced, and the wheel on the first menu of a run when a spin is due.
/// </summary>
public sealed class RewardsMenu : Behaviour
{
    private const float PostGameQuietSeconds = 0.6f;
    private static bool wheelOfferedThisRun;

    public StrikePanel? strikePanel;
    public SpinningWheel? wheel;
    public FGPAnimationManager? shortcuts;
    public Node? giftButton;

    public static RewardsMenu? instance { get; private set; }

    /// <summary>Raised when a reward panel reaches a moment worth a picture: "streak", "wheel-spin", "wheel-prize", "shortcuts".</summary>
    public static event Action<string>? MomentReached;

    /// <summary>When set, another role (the menu's panel chain) decides which reward panel opens when the menu comes up.</summary>
    public static bool ChainOpensPanels { get; set; }

    public static RewardsMenu Build(Node root, Node main, Text? gemNumber, Node? gemIcon)
    {
        RewardSystem.Install();
        var layer = root.Add(new Node("RewardLayer") { Size = Viewport.DesignSize });
        var rewards = layer.AddComponent(new RewardSystem { parent = layer, collectedGemsText = gemNumber, collectedGemsIcon = gemIcon });
        var menu = root.AddComponent(new RewardsMenu());
        menu.strikePanel = StreakPanel.Build(root);
        menu.wheel = ChanceWheelPanel.Build(root, rewards);
        rewards.rewardSpawnPoint = menu.wheel.wheel;
        menu.shortcuts = RewardShortcutsPanel.Build(root);
        menu.shortcuts.OpenWheel = () => menu.shortcuts.Close(menu.OpenWheel);
        menu.shortcuts.OpenRewardChain = () => menu.shortcuts.Close(menu.OpenStreak);
        menu.giftButton = GiftButton(main, menu);
        layer.SiblingIndex = root.Children.Count;
        return menu;
    }

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        if (Node.Find("RewardLayer") is { } layer)
            layer.SiblingIndex = Node.Children.Count;
        if (MainMenuHandler.instance is { } menu)
            menu.Ready += OnMenuReady;
    }

    /// <summary>The gift button belongs to the home view: it hides while another panel of the menu is up.</summary>
    protected override void Update()
    {
        if (giftButton is null || MainMenuHandler.instance is not { } menu)
            return;
        giftButton.Active = menu.MainPanel is { ActiveInHierarchy: true } && !menu.openedMatchMakingPanel && menu.MatchMakingPanel?.Active != true;
    }

    /// <summary>Called once the menu takes touches: shows the reward panel that is due, once the post-game panels are done.</summary>
    public void OnMenuReady()
    {
        if (!ChainOpensPanels)
            StartCoroutine(OpenDuePanel());
    }

    private IEnumerator OpenDuePanel()
    {
        // The post-game panels open one after another with short pauses between them; a pause longer than theirs means they are done.
        var quiet = 0f;
        while (quiet < PostGameQuietSeconds)
        {
            yield return Wait.NextFrame();
            quiet = PostGamePanels.instance?.Showing is null ? quiet + (Node.Host?.Time.deltaTime ?? 0f) : 0f;
        }
        if (Infos.Instance is not { } infos)
            yield break;
        if (infos.loginAvailable || infos.loginRewardAvailable)
        {
            OpenStreak();
            yield break;
        }
        if (!wheelOfferedThisRun && infos.chanceWheelAvailable && infos.games > 0 && shortcuts?.IsOpen != true)
        {
            wheelOfferedThisRun = true;
            OpenWheel();
        }
    }

    /// <summary>Announces <paramref name="moment"/> after <paramref name="seconds"/>, while the menu still stands.</summary>
    public static void Announce(Behaviour from, string moment, float seconds) =>
        from.Node.Host?.Tweens.Delay(seconds, () =>
        {
            if (!from.Node.IsDestroyed)
                MomentReached?.Invoke(moment);
        }, from);

    public void OpenStreak() => strikePanel?.Open();

    public void OpenWheel() => wheel?.Open();

    public void OpenShortcuts() => shortcuts?.Open();

    private static Node GiftButton(Node main, RewardsMenu menu)
    {
        var button = Kit.Box(main, "RewardShortcutsButton", new Vector2(-820f, 300f), new Vector2(150f, 150f), Gradient.Vertical(Color.FromHex("#FF8A5B"), Color.FromHex("#C2410C")), 75f,
            Palette.Gold, 5f, Kit.SoftShadow);
        button.AddComponent(new Mirror());
        var box = Kit.Solid(button, "Box", new Vector2(0f, -12f), new Vector2(84f, 62f), Palette.Gold, 8f);
        Kit.Solid(box, "Ribbon", Vector2.Zero, new Vector2(16f, 62f), Color.FromHex("#B3242C"));
        var lid = Kit.Solid(button, "Lid", new Vector2(0f, 28f), new Vector2(98f, 24f), Palette.DeepGold, 6f);
        Kit.Solid(lid, "Ribbon", Vector2.Zero, new Vector2(16f, 24f), Color.FromHex("#B3242C"));
        Kit.Caption(button, "Caption", "جایزه", "Rewards", new Vector2(0f, -98f), new Vector2(220f, 50f), TypeScale.Small, Palette.Cream, FontWeight.Black);
        button.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += menu.OpenShortcuts;
        return button;
    }
}
