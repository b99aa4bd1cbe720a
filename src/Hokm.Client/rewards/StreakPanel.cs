/*
 * Builds the streak pop-up in two stages. Build lays out the frame, the scrolling strip and the
 * chain bar, stores them in the StrikePanel's fields and gives it a giftElement function. Each
 * call of that function runs BuildCard, which adds one day card and then lays out the whole strip
 * again: content width, card positions, bar length and scroll position. Cards take their places in
 * the order they are created, so the steps have to be passed in day order. The content node and
 * the bar are shared by these calls.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>Builds the daily streak pop-up: title and day counter, the strip of day cards with the chain bar, the message.</summary>
public static class StreakPanel
{
    public const string Name = "StrikePanel";
    public const float CardSpacing = 230f;
    private const float StripWidth = 1540f;
    private const float Margin = 150f;
    private static readonly Vector2 CardSize = new(200f, 290f);

    public static StrikePanel Build(Node screen)
    {
        // The card stands clear of the header, so the day's gems are seen landing in its counter.
        var popup = Kit.Popup(screen, Name, new Vector2(1700f, 840f));
        popup.Card.Position = new Vector2(0f, -50f);
        var card = popup.Card;
        var panel = popup.Node.AddComponent(new StrikePanel());
        var back = popup.Backdrop.AddComponent(new Button());
        back.OnClick += panel.Close;
        panel.fullScreenBackButton = popup.Backdrop;

        Kit.Caption(card, "Title", "زنجیره پاداش", "Reward chain", new Vector2(0f, 345f), new Vector2(900f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        BuildDayCounter(card, panel);

        var strip = card.Add(new Node("StrikeBar") { Position = new Vector2(0f, 30f), Size = new Vector2(StripWidth, 470f) });
        var view = strip.AddComponent(new ScrollView { Vertical = false, Horizontal = true });
        panel.StrikeBar = view;
        var content = view.Content;
        strip.Add(content);
        content.Size = new Vector2(StripWidth, 470f);
        panel.giftList = content;
        // Start and the chain bar are children of the content too, so BuildCard finds the cards by
        // their GiftElement and not by child index.
        content.Add(new Node("Start") { Size = Vector2.Zero });
        var bar = Kit.ProgressBar(content, "ChainBar", new Vector2(0f, -200f), new Vector2(CardSpacing, 26f));
        panel.progressBar = bar;
        var chain = popup.Node.AddComponent(new RewardChainManager { progressBar = bar, progressAnimationDuration = 1f });
        panel.chain = chain;
        chain.autoScrollManager = strip.AddComponent(new AutoScrollManager { scrollRect = view, rewardChainManager = chain, autoScrollOnPanelOpen = false });
        // The lambda captures the bar, because every added card also stretches and moves it.
        panel.giftElement = (parent, step) => BuildCard(parent, bar, step);

        panel.strikePanelMsg = Kit.Label(card, "Message", "", new Vector2(0f, -270f), new Vector2(1200f, 120f), TypeScale.Body, Palette.Cream, FontWeight.Regular);
        Kit.GoldButton(card, "StreakClose", "باشه", "OK", new Vector2(0f, -362f), new Vector2(270f, 76f), panel.Close);
        return panel;
    }

    private static void BuildDayCounter(Node card, StrikePanel panel)
    {
        var badge = Kit.Box(card, "DayBadge", new Vector2(640f, 345f), new Vector2(200f, 100f), Gradient.Vertical(Palette.PanelTop, Palette.Panel), 30f, Palette.Gold, 3f);
        badge.AddComponent(new Mirror());
        Kit.Icon(badge, "Flame", Icons.Star, new Vector2(-60f, 0f), 54f, Palette.Gold);
        var window = badge.Add(new Node("Days") { Position = new Vector2(30f, 0f), Size = new Vector2(110f, 90f), ClipChildren = true });
        var holder = window.Add(new Node("Numbers") { Size = new Vector2(110f, 90f) });
        panel.prevStrikeDaysNumber = Kit.Line(holder, "Previous", Vector2.Zero, new Vector2(110f, 80f), TypeScale.Title, Palette.Cream, FontWeight.Black);
        // The current number sits 110 below the previous one, outside the 90-high clipping window,
        // so it stays unseen until the Numbers holder moves up by 110.
        panel.StrikeDaysNumber = Kit.Line(holder, "Current", new Vector2(0f, -110f), new Vector2(110f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
    }

    /// <summary>
    /// One day card. Its first four children are, in order, the day text, the amount (text and gem icon), the lock and
    /// the check mark: the chain bar binds its locks to them by position.
    /// </summary>
    private static GiftElement BuildCard(Node content, ProgressBar bar, Strik step)
    {
        // Counted before the new card is added, so this is the new card's zero-based place in the
        // strip.
        var index = content.Children.Count(c => c.GetComponent<GiftElement>() is not null);
        // Two margins plus the gaps between card centres, but no narrower than the strip. Six
        // cards need 1450 and keep 1540; a seventh needs 300 + 230 * 6 = 1680 and makes the
        // content scroll.
        var width = Math.Max(StripWidth, (2f * Margin) + (CardSpacing * index));
        content.Size = content.Size with { X = width };
        var count = index + 1;
        var left = -width / 2f;
        var node = Kit.Box(content, "Day" + step.day, new Vector2(0f, 40f), CardSize, Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 26f,
            Palette.Gold.WithAlpha(170), 3f, Kit.SoftShadow);
        var gift = node.AddComponent(new GiftElement());
        // The panel is looked up at the time of the click, so it may be assigned after the card is
        // built; without one, the click does nothing.
        node.AddComponent(new Button()).OnClick += () => gift.panel?.PlaySound();
        gift.strikeGiftDay = Kit.Line(node, "DayText", new Vector2(0f, 112f), new Vector2(190f, 50f), TypeScale.Small, Palette.Gold, FontWeight.Black);
        var amount = node.Add(new Node("Amount") { Size = CardSize });
        // The text moves 16 to the right to make room for the gem icon, and is centred when the
        // step has no gems.
        gift.strikeGiftAmount = Kit.Line(amount, "AmountText", new Vector2(step.Gem > 0 ? 16f : 0f, -110f), new Vector2(150f, 48f), TypeScale.Body, Palette.Cream,
            FontWeight.Black);
        var gem = Kit.Gem(amount, "GemIcon", new Vector2(-60f, -110f), 36f);
        gem.Active = step.Gem > 0;
        // The picture goes under Amount and not directly under the card, where it would push the
        // lock out of third place.
        gift.rewardSprite = BuildPicture(amount, StreakRules.GemTier(step.Gem));
        gift.lockObj = BuildLock(node);
        gift.check = BuildCheck(node);
        var caption = Kit.Box(node, "ChatReward", new Vector2(0f, 170f), new Vector2(220f, 56f), Gradient.Vertical(Color.FromHex("#9B6FD6"), Color.FromHex("#7A4FB5")), 20f);
        gift.chatRewardText = Kit.Line(caption, "Text", Vector2.Zero, new Vector2(210f, 50f), TypeScale.Small, Palette.Cream, FontWeight.Black);
        caption.Active = false;
        gift.chatReward = caption;

        // The days run in reading order: from the right in Persian, with the bar filling the same way.
        var side = Texts.English ? 1f : -1f;
        var siblings = content.Children.Where(c => c.GetComponent<GiftElement>() is not null).ToList();
        // All the cards are placed again, since widening the content moves its left edge. With
        // seven cards left is -840, so the first sits at -690 and the last at 690 in English, with
        // the signs swapped in Persian.
        for (var i = 0; i < siblings.Count; i++)
            siblings[i].Position = siblings[i].Position with { X = side * (left + Margin + (CardSpacing * i)) };
        // The bar runs from the first card's centre to the last one's: 230 * 6 = 1380 for seven
        // cards. A lone card has no gap to span, so the width is kept at 1.
        var barWidth = Math.Max(1f, CardSpacing * (count - 1));
        bar.Node.Size = bar.Node.Size with { X = barWidth };
        bar.Node.Position = bar.Node.Position with { X = side * (left + Margin + (barWidth / 2f)) };
        // A scale of -1 mirrors the bar in Persian, so it fills from the right.
        bar.Node.Scale = new Vector2(side, 1f);
        // The bar's direct children get the new width as well, so that they stay as long as the
        // bar itself.
        foreach (var part in bar.Node.Children)
            part.Size = part.Size with { X = barWidth };
        // Returns the strip to its first day, the left end in English and the right end in
        // Persian. This happens with every card added, so any other scroll position has to be set
        // after the last one.
        if (content.Parent?.GetComponent<ScrollView>() is { } view)
            view.NormalizedPosition = new Vector2(Texts.English ? 0f : 1f, 0f);
        return gift;
    }

    private static Node BuildLock(Node card)
    {
        var lockNode = card.Add(new Node("Lock") { Position = new Vector2(64f, -50f), Size = new Vector2(64f, 64f) });
        // Both pictures are built in the same place with only the closed one active, so unlocking
        // is a matter of swapping their Active flags. The open shackle is shifted 12 to the right.
        foreach (var (name, open) in new[] { ("Closed", false), ("Open", true) })
        {
            var picture = lockNode.Add(new Node(name) { Size = new Vector2(64f), Active = !open });
            var shackle = picture.Add(new Node("Shackle") { Position = new Vector2(open ? 12f : 0f, 16f), Size = new Vector2(38f, 40f) });
            shackle.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 8f, StrokeColor = Palette.Cream, FillColor = Palette.Cream });
            Kit.Solid(picture, "Body", new Vector2(0f, -10f), new Vector2(52f, 40f), Palette.Gold, 8f);
            Kit.Solid(picture, "Hole", new Vector2(0f, -8f), new Vector2(8f, 16f), Palette.Ink, 4f);
        }
        return lockNode;
    }

    private static Node BuildCheck(Node card)
    {
        var check = Kit.Box(card, "Check", new Vector2(64f, -50f), new Vector2(62f, 62f), Gradient.Vertical(Palette.WinGreen, Color.FromHex("#2E9E5B")), 31f, Palette.Cream, 3f);
        var tick = check.Add(new Node("Tick") { Size = new Vector2(40f) });
        tick.AddComponent(new Shape { Kind = ShapeKind.Polygon, Points = [new(4, 20), new(14, 30), new(36, 8), new(40, 13), new(14, 38), new(0, 25)], FillColor = Palette.Cream });
        // The check mark lies at the same spot as the lock, so it starts hidden; showing it while
        // the lock is active would overlap the two.
        check.Active = false;
        return check;
    }

    /// <summary>The card's picture by tier: a chat bubble for chat days, then one to four gems.</summary>
    private static Node BuildPicture(Node card, int tier)
    {
        var picture = card.Add(new Node("Picture") { Position = new Vector2(0f, 14f), Size = new Vector2(180f, 140f) });
        if (tier == 0)
        {
            Kit.Icon(picture, "Chat", Icons.Chat, Vector2.Zero, 110f, Color.FromHex("#B892F0"));
            return picture;
        }
        // Tier 0 has already returned above, and the last arm draws four gems for any tier not
        // listed.
        Vector2[] spots = tier switch
        {
            1 => [Vector2.Zero],
            2 => [new(-28f, -6f), new(28f, 6f)],
            3 => [new(-40f, -14f), new(40f, -14f), new(0f, 20f)],
            _ => [new(-44f, -20f), new(44f, -20f), new(-22f, 22f), new(22f, 22f)],
        };
        // A single gem is drawn larger, while groups use 70 to fit the same picture area.
        var size = tier == 1 ? 96f : 70f;
        for (var i = 0; i < spots.Length; i++)
            Kit.Gem(picture, "Gem" + i, spots[i], size);
        return picture;
    }
}
