/*
 * Builds the popups for rank, level-up and weekly prize, and hands their parts to the components
 * that drive them. Build adds one PostGamePanels first; each private builder then creates a popup,
 * adds its manager to the popup's node, fills that manager's fields and stores the continue button
 * in PostGamePanels. The rank and prize popups close through a PanelAnimationManager, while the
 * level-up popup closes through PostGamePanels.Continue, which goes on to the next queued panel.
 * None of these methods opens a panel.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// Builds the panels shown on the way back from a game and after the launch: the league rank and the weekly prize,
/// which open and close as the opening chain's panels, the level-up; and the menu's avatar choice.
/// </summary>
public static class PostGamePanelBuilder
{
    /// <summary>
    /// Besides returning the component that holds the three panels, this sets
    /// menu.SelectCharacterPanel, so the menu can reach the avatar choice only after this call.
    /// </summary>
    public static PostGamePanels Build(Node root, MainMenuHandler menu)
    {
        // Added first because the builders store their buttons in it. Its Start queues nothing
        // while levelUpPanel is null, so the fields have to be filled before Start runs.
        var panels = root.AddComponent(new PostGamePanels());
        panels.rankPanel = BuildRankPanel(root, panels);
        panels.levelUpPanel = BuildLevelUpPanel(root, panels);
        panels.leaderboardRewardPanel = BuildRewardPanel(root, panels);
        var choice = AvatarChoicePanel.Build(root, "SelectCharacterPanel", () => menu.OpenSelectCharacterPanel(false));
        menu.SelectCharacterPanel = choice.Node;
        return panels;
    }

    /// <summary>
    /// RankPanelManager checks its parts for null and skips the missing ones, so an assignment
    /// forgotten here shows up as a missing piece of the panel and not as an exception.
    /// </summary>
    private static RankPanelManager BuildRankPanel(Node root, PostGamePanels panels)
    {
        var popup = Kit.Popup(root, "RankPanel", new Vector2(1160f, 780f));
        var card = popup.Card;
        Kit.Caption(card, "Title", "رتبه‌ی لیگ", "League rank", new Vector2(0f, 320f), new Vector2(800f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        var rank = popup.Node.AddComponent(new RankPanelManager());
        // The badge hangs under this node, so scaling the node to 0 and back, as RankPanelManager
        // does on a league change, shrinks and grows the badge with it.
        rank.leagueImage = card.Add(new Node("LeagueImage") { Position = new Vector2(0f, 150f), Size = new Vector2(180f) });
        rank.leagueBadge = Kit.LeagueBadge(rank.leagueImage, "LeagueBadge", Vector2.Zero, 180f, 0);
        rank.particles = Burst(card, new Vector2(0f, 150f));
        rank.leagueTitle = Kit.Line(card, "LeagueTitle", new Vector2(0f, -10f), new Vector2(800f, 64f), TypeScale.Heading, Palette.Cream, FontWeight.Black);
        // Green is only the starting colour: the manager hides this line when it opens and
        // ShowTitle colours it green for a promotion or red for a demotion.
        rank.changeTitle = Kit.Line(card, "ChangeTitle", new Vector2(0f, -80f), new Vector2(1000f, 56f), TypeScale.Body, Palette.WinGreen, FontWeight.Black);
        var bar = card.Add(new Node("ScoreBar") { Position = new Vector2(0f, -180f), Size = new Vector2(1000f, 110f) });
        bar.AddComponent(new Mirror());
        // Leagues 0 and 1 only fill the badges until ShowLeague sets them to the shown league and
        // the one after it. The 700 wide bar ends at 350 and the 90 wide badge starts at 395,
        // which leaves a gap of 45.
        rank.previousBadge = Kit.LeagueBadge(bar, "PreviousBadge", new Vector2(-440f, 0f), 90f, 0);
        rank.nextBadge = Kit.LeagueBadge(bar, "NextBadge", new Vector2(440f, 0f), 90f, 1);
        rank.progressBar = Kit.ProgressBar(bar, "Progress", new Vector2(0f, 0f), new Vector2(700f, 44f));
        rank.scoreText = Kit.Line(card, "ScoreText", new Vector2(0f, -240f), new Vector2(400f, 48f), TypeScale.Small, Palette.Gold, FontWeight.Black);
        rank.sound = popup.Node.AddComponent(new SoundSource { Clip = "crown" });
        var animation = ChainAnimation(popup);
        // Closes through the chain's animation and not through PostGamePanels.Continue, so leaving
        // this panel does not advance the level-up queue.
        panels.rankButton = Kit.GoldButton(card, "ButtonContinue", "ادامه", "Continue", new Vector2(0f, -320f), new Vector2(320f, 90f),
            animation.CloseThePanel).GetComponent<Button>();
        return rank;
    }

    /// <summary>
    /// This popup gets no PanelAnimationManager: PostGamePanels opens it through its Popup
    /// component once the opening chain has finished.
    /// </summary>
    private static LevelUpPanelManager BuildLevelUpPanel(Node root, PostGamePanels panels)
    {
        var popup = Kit.Popup(root, "LevelUpPanel", new Vector2(1060f, 700f));
        var card = popup.Card;
        var level = popup.Node.AddComponent(new LevelUpPanelManager());
        Kit.Caption(card, "Title", "سطح بالاتر!", "Level up!", new Vector2(0f, 280f), new Vector2(800f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        var stars = card.Add(new Node("Stars") { Position = new Vector2(0f, 150f), Size = new Vector2(400f, 140f) });
        Kit.Icon(stars, "Star1", Icons.Star, new Vector2(-120f, -10f), 90f, Palette.Gold);
        Kit.Icon(stars, "Star2", Icons.Star, new Vector2(0f, 10f), 130f, Palette.Gold);
        Kit.Icon(stars, "Star3", Icons.Star, new Vector2(120f, -10f), 90f, Palette.Gold);
        // The three stars share one parent, so the manager holds them as a single node.
        level.stars = stars;
        level.particles = Burst(card, new Vector2(0f, 150f));
        var row = card.Add(new Node("LevelRow") { Position = new Vector2(0f, -40f), Size = new Vector2(900f, 140f) });
        row.AddComponent(new Mirror());
        level.levelText = Circle(row, "Level", -380f);
        level.nextLevelText = Circle(row, "NextLevel", 380f);
        level.bar = Kit.ProgressBar(row, "Bar", Vector2.Zero, new Vector2(560f, 44f));
        level.xpText = Kit.Line(card, "XpText", new Vector2(0f, -120f), new Vector2(400f, 48f), TypeScale.Small, Palette.Cream, FontWeight.Black);
        level.sound = popup.Node.AddComponent(new SoundSource { Clip = "win" });
        // Continue passes Next to the popup's Close; Next clears Showing and opens the following
        // queued panel, if there is one.
        panels.levelUpButton = Kit.GoldButton(card, "ButtonContinue", "ادامه", "Continue", new Vector2(0f, -250f), new Vector2(320f, 90f), () => panels.Continue(popup));
        return level;
    }

    private static LeaderboardRewardPanel BuildRewardPanel(Node root, PostGamePanels panels)
    {
        var popup = Kit.Popup(root, "LeaderboardRewardPanel", new Vector2(1000f, 660f));
        var card = popup.Card;
        var reward = popup.Node.AddComponent(new LeaderboardRewardPanel());
        Kit.Caption(card, "Title", "جایزه‌ی هفته", "Weekly prize", new Vector2(0f, 250f), new Vector2(800f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        Kit.Icon(card, "Trophy", Icons.Trophy, new Vector2(0f, 110f), 150f, Palette.Gold);
        // Placed over the trophy, 8 units above its centre, so the number reads as part of the
        // cup.
        reward.placeText = Kit.Line(card, "Place", new Vector2(0f, 118f), new Vector2(60f, 40f), TypeScale.Small, Palette.Ink, FontWeight.Black);
        var message = Kit.Label(card, "Message", "", new Vector2(0f, -20f), new Vector2(860f, 100f), TypeScale.Body, Palette.Cream, FontWeight.Medium);
        // The text comes from a function, so the language and the rank are read when it is
        // composed and not while the panel is built. Without a player record the place is 0.
        message.Compose(() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            Texts.Pick("هفته‌ی گذشته نفر {0} جدول هفتگی شدی!", "You finished number {0} on last week's board!"), Api.Infos.Instance?.WeeklyRankReward ?? 0));
        var gems = card.Add(new Node("Gems") { Position = new Vector2(0f, -120f), Size = new Vector2(300f, 80f) });
        gems.AddComponent(new Mirror());
        Kit.Gem(gems, "Gem", new Vector2(-70f, 0f), 70f);
        reward.gemText = Kit.Line(gems, "GemText", new Vector2(40f, 0f), new Vector2(160f, 64f), TypeScale.Heading, Palette.Cream, FontWeight.Black);
        var animation = ChainAnimation(popup);
        panels.rewardButton = Kit.GoldButton(card, "ButtonOk", "دریافت", "Collect", new Vector2(0f, -240f), new Vector2(320f, 90f), () =>
        {
            // The reward's own handler runs before the closing starts; the closing then goes
            // through the chain's animation, as in the rank panel.
            reward.OKBtn();
            animation.CloseThePanel();
        }).GetComponent<Button>();
        return reward;
    }

    /// <summary>The opening chain opens and closes its panels through their <see cref="PanelAnimationManager"/>.</summary>
    private static PanelAnimationManager ChainAnimation(Popup popup) =>
        popup.Node.AddComponent(new PanelAnimationManager { background = popup.Backdrop, panel = popup.Card });

    /// <summary>
    /// Returns the number's text, not the disc. The disc's node takes the suffix "Circle", so
    /// "Level" gives a node "LevelCircle" with the text "Level" inside, and the two names stay
    /// distinct.
    /// </summary>
    private static Text Circle(Node row, string name, float x)
    {
        var circle = row.Add(new Node(name + "Circle") { Position = new Vector2(x, 0f), Size = new Vector2(120f) });
        circle.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.Vertical(Palette.Gold, Palette.DeepGold), StrokeColor = Color.White.WithAlpha(150), StrokeWidth = 4f });
        return Kit.Line(circle, name, new Vector2(0f, 2f), new Vector2(110f, 70f), TypeScale.Heading, Palette.Ink, FontWeight.Black);
    }

    /// <summary>
    /// The small node only marks where the particles start. The rank panel fires its burst by
    /// calling Emit when it celebrates.
    /// </summary>
    private static ParticleBurst Burst(Node card, Vector2 position)
    {
        var node = card.Add(new Node("Particles") { Position = position, Size = new Vector2(10f) });
        return node.AddComponent(new ParticleBurst { Colors = [Palette.Gold, Palette.Cream, Palette.WinGreen], ParticleShape = ShapeKind.Ellipse });
    }
}
