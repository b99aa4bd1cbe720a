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
            var index = i;
            var column = i % AvatarColumns;
            var line = i / AvatarColumns;
            var slot = grid.Add(new Node("Avatar" + i) { Position = new Vector2(-270f + (180f * column), 180f - (180f * line)), Size = new Vector2(160f) });
            slot.AddComponent(new Mirror());
            var mark = slot.Add(new Node("Mark") { Size = new Vector2(168f), Active = false });
            mark.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 9f, FillColor = Palette.Gold });
            var avatar = Kit.Avatar(slot, "Picture", Vector2.Zero, 140f, ring: false);
            Kit.SetAvatar(avatar, i);
            slot.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += () => choice.BtnSelect(index);
            choice.characters.Add(slot);
            choice.marks.Add(mark);
        }
        Kit.GoldButton(card, "ButtonDone", "تأیید", "Done", new Vector2(0f, -330f), new Vector2(320f, 90f), done);
        return choice;
    }
}
