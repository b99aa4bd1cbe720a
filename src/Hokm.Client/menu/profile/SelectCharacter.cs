using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// The avatar choice: a large picture of the chosen avatar and one button per avatar, the chosen one marked. A choice
/// is stored, sent to the account and shown in the header at once. Used by the profile and by the first-run tutorial,
/// which hands over its next button to be revealed once an avatar is chosen.
/// </summary>
public sealed class SelectCharacter : ShownPanel
{
    public const float ButtonGrowSeconds = 0.3f;

    public readonly List<Node> characters = new();
    public readonly List<Node> marks = new();
    public Node? preview;

    /// <summary>The tutorial's next button, revealed by the first choice while the tutorial is not finished.</summary>
    public Node? tutorialNextButton;

    /// <summary>Raised with the avatar number after each choice.</summary>
    public event Action<int>? Chosen;

    public int Selected { get; private set; } = -1;

    protected override void OnShown()
    {
        // The stored choice is the one the header shows; the record's may be older until the next account answer.
        var current = PlayerPrefs.HasKey("avatar") ? PlayerPrefs.GetInt("avatar") : Infos.Instance?.avatar ?? -1;
        if (current >= 0)
            Show(current);
    }

    public void BtnSelect(int index)
    {
        PlayerPrefs.SetInt("avatar", index);
        PlayerPrefs.Save();
        NetHandler.instance?.updateuserinfo();
        Show(index);
        if (MainMenuHandler.instance?.Avatar is { } header)
        {
            Kit.SetAvatar(header, index);
            Kit.SetAvatarLeague(header, Infos.Instance?.league ?? 0);
        }
        if (!PlayerPrefs.HasKey("tutorial") && tutorialNextButton is not null)
            tutorialNextButton.Active = true;
        Chosen?.Invoke(index);
    }

    /// <summary>Shrinks the avatars away and disables them, or grows them back.</summary>
    public void ShowButtons(bool shown)
    {
        foreach (var character in characters)
        {
            character.Interactable = shown;
            character.ScaleTo(shown ? 1f : 0f, ButtonGrowSeconds, Ease.OutQuad);
        }
    }

    /// <summary>Nudges the avatars sideways and back, to show the player they can be chosen from.</summary>
    public void Nudge()
    {
        var x = Node.Position.X;
        Node.MoveXTo(x - 100f, 0.5f, Ease.InOutQuad).OnComplete(() => Node.MoveXTo(x, 0.5f, Ease.InOutQuad).SetDelay(1.5f));
    }

    private void Show(int index)
    {
        Selected = index;
        for (var i = 0; i < marks.Count; i++)
            marks[i].Active = i == index % marks.Count;
        for (var i = 0; i < characters.Count; i++)
            characters[i].Opacity = i == index % characters.Count ? 1f : 0.7f;
        if (preview is not null)
            Kit.SetAvatar(preview, index);
    }
}
