using System.Numerics;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// Builds the avatar choice pop-up wherever a screen needs one: the menu's profile and the first-run tutorial, which
/// gives the chooser its next button through <see cref="SelectCharacter.tutorialNextButton"/>.
/// </summary>
public static class AvatarChoicePanel
{
    public const int AvatarColumns = 4;
    private const float RowSpacing = 150f;
    private const float RowSlot = 140f;

    /// <summary>The avatar choice as a pop-up of <paramref name="parent"/>; <paramref name="done"/> runs on its button.</summary>
    public static SelectCharacter Build(Node parent, string name, Action done)
    {
        var popup = Kit.Popup(parent, name, new Vector2(1320f, 820f));
        var choice = popup.Node.AddComponent(new SelectCharacter());
        var card = popup.Card;
        Kit.Caption(card, "Title", "آواتارت را انتخاب کن", "Choose your avatar", new Vector2(0f, 330f), new Vector2(900f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        var stage = card.Add(new Node("Preview") { Position = new Vector2(-390f, 20f), Size = new Vector2(400f, 400f) });
        stage.AddComponent(new Mirror());
        Kit.Solid(stage, "Spot", Vector2.Zero, new Vector2(360f), Palette.PanelDeep.WithAlpha(200), 180f);
        choice.preview = Kit.Avatar(stage, "Character", Vector2.Zero, 300f);
        var grid = card.Add(new Node("Avatars") { Position = new Vector2(230f, 20f), Size = new Vector2(720f, 540f) });
        grid.AddComponent(new Mirror());
        for (var i = 0; i < Kit.AvatarCount; i++)
        {
            var column = i % AvatarColumns;
            var line = i / AvatarColumns;
            AddSlot(grid, choice, i, new Vector2(-270f + (180f * column), 180f - (180f * line)), 160f);
        }
        Kit.GoldButton(card, "ButtonDone", "تأیید", "Done", new Vector2(0f, -330f), new Vector2(320f, 90f), done);
        return choice;
    }

    /// <summary>The avatar choice as one row of the first <paramref name="count"/> avatars, without a preview: the tutorial's.</summary>
    public static SelectCharacter BuildRow(Node parent, string name, Vector2 position, int count)
    {
        var row = parent.Add(new Node(name) { Position = position, Size = new Vector2(RowSpacing * count, RowSlot + 20f) });
        row.AddComponent(new Mirror());
        var choice = row.AddComponent(new SelectCharacter());
        for (var i = 0; i < count; i++)
            AddSlot(row, choice, i, new Vector2((i - ((count - 1) / 2f)) * RowSpacing, 0f), RowSlot);
        return choice;
    }

    /// <summary>One avatar button with the gold ring that marks the chosen one.</summary>
    private static void AddSlot(Node parent, SelectCharacter choice, int index, Vector2 position, float size)
    {
        var slot = parent.Add(new Node("Avatar" + index) { Position = position, Size = new Vector2(size) });
        slot.AddComponent(new Mirror());
        var mark = slot.Add(new Node("Mark") { Size = new Vector2(size + 8f), Active = false });
        mark.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 9f, FillColor = Palette.Gold });
        var avatar = Kit.Avatar(slot, "Picture", Vector2.Zero, size - 20f, ring: false);
        Kit.SetAvatar(avatar, index);
        slot.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += () => choice.BtnSelect(index);
        choice.characters.Add(slot);
        choice.marks.Add(mark);
    }
}
