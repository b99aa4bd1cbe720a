using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// A row of the avatars a player can take. Picking one stores it under "avatar", sends the profile update and tells
/// who listens (the tutorial reveals its next button). The chosen avatar wears the gold ring's highlight.
/// </summary>
public sealed class AvatarChooser : Behaviour
{
    public const float ButtonGrowSeconds = 0.3f;
    private const float ChosenScale = 1.15f;
    private const float Spacing = 150f;
    private const float Diameter = 124f;

    public readonly List<Node> buttons = new();
    private Node? highlight;

    public event Action<int>? Chosen;

    public int Selected { get; private set; } = -1;

    public static AvatarChooser Build(Node parent, string name, Vector2 position, int count)
    {
        var row = parent.Add(new Node(name) { Position = position, Size = new Vector2(Spacing * count, Diameter + 20f) });
        var chooser = row.AddComponent(new AvatarChooser());
        chooser.highlight = Kit.Solid(row, "Highlight", Vector2.Zero, new Vector2(Diameter + 44f), Palette.Gold.WithAlpha(150), (Diameter + 44f) / 2f);
        chooser.highlight.Active = false;
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var avatar = Kit.Avatar(row, "Avatar" + i, new Vector2((i - (count - 1) / 2f) * Spacing, 0f), Diameter);
            Kit.SetAvatar(avatar, i);
            avatar.AddComponent(new Button { ClickSound = "button-click" }).OnClick += () => chooser.Choose(index);
            chooser.buttons.Add(avatar);
        }
        return chooser;
    }

    public void Choose(int avatar)
    {
        Selected = avatar;
        if (highlight is not null && avatar >= 0 && avatar < buttons.Count)
        {
            highlight.Active = true;
            highlight.Position = buttons[avatar].Position;
        }
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].ScaleTo(i == avatar ? ChosenScale : 1f, ButtonGrowSeconds, Ease.OutBack);
        PlayerPrefs.SetInt("avatar", avatar);
        PlayerPrefs.Save();
        NetHandler.instance?.updateuserinfo();
        Chosen?.Invoke(avatar);
    }

    /// <summary>Shrinks the avatars away and disables them, or grows them back.</summary>
    public void ShowButtons(bool shown)
    {
        foreach (var button in buttons)
        {
            button.Interactable = shown;
            button.ScaleTo(shown ? 1f : 0f, ButtonGrowSeconds, Ease.OutQuad);
        }
        if (highlight is not null)
            highlight.ScaleTo(shown ? 1f : 0f, ButtonGrowSeconds, Ease.OutQuad);
    }

    /// <summary>Nudges the row sideways and back, to show the player it can be chosen from.</summary>
    public void Nudge()
    {
        var x = Node.Position.X;
        Node.MoveXTo(x - 100f, 0.5f, Ease.InOutQuad).OnComplete(() => Node.MoveXTo(x, 0.5f, Ease.InOutQuad).SetDelay(1.5f));
    }
}
