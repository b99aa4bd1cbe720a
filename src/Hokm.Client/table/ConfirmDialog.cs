using System.Numerics;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// A question with two answers on the kit's pop-up. Esc always answers "no"; Enter gives the default answer, the gold
/// button. The owner routes its keys here first, so one key press never reaches both the dialog and the screen.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public Popup popup = null!;
    public Node confirmButton = null!;
    public Node cancelButton = null!;
    public bool enterConfirms;

    private Action? onConfirm;
    private bool open;

    public bool IsOpen => open;

    /// <summary>Builds the dialog, hidden, under <paramref name="parent"/>.</summary>
    public static ConfirmDialog Create(Node parent, string name, (string Fa, string En) title, (string Fa, string En) body,
        (string Fa, string En) confirm, (string Fa, string En) cancel, bool enterConfirms)
    {
        var popup = Kit.Popup(parent, name, new Vector2(820f, 420f));
        Kit.Label(popup.Card, "Title", "", new Vector2(0f, 125f), new Vector2(740f, 80f), TypeScale.Heading, Palette.Gold, FontWeight.Black).Pair(title.Fa, title.En);
        Kit.Label(popup.Card, "Body", "", new Vector2(0f, 25f), new Vector2(740f, 110f), TypeScale.Small, Palette.Cream, FontWeight.Medium).Pair(body.Fa, body.En);
        var dialog = popup.Node.AddComponent(new ConfirmDialog { popup = popup, enterConfirms = enterConfirms });
        var size = new Vector2(320f, 92f);
        // The default answer is the gold one; the confirming answer stands first in reading order.
        dialog.confirmButton = Answer(popup.Card, "Confirm", confirm, new Vector2(-180f, -125f), size, dialog.Confirm, enterConfirms);
        dialog.cancelButton = Answer(popup.Card, "Cancel", cancel, new Vector2(180f, -125f), size, dialog.Close, !enterConfirms);
        dialog.confirmButton.AddComponent(new Mirror());
        dialog.cancelButton.AddComponent(new Mirror());
        return dialog;
    }

    private static Node Answer(Node card, string name, (string Fa, string En) caption, Vector2 at, Vector2 size, Action onClick, bool isDefault) =>
        isDefault
            ? Kit.GoldButton(card, name, caption.Fa, caption.En, at, size, onClick)
            : Kit.Button(card, name, caption.Fa, caption.En, at, size, onClick, Palette.Sky, Palette.DeepSky, Palette.Cream);

    /// <summary>Shows the question; <paramref name="confirmed"/> runs when the player answers yes.</summary>
    public void Open(Action confirmed)
    {
        onConfirm = confirmed;
        open = true;
        popup.Open();
    }

    public void Close()
    {
        open = false;
        onConfirm = null;
        popup.Close();
    }

    public void Confirm()
    {
        var confirmed = onConfirm;
        Close();
        confirmed?.Invoke();
    }

    /// <summary>Answers the open dialog from the keyboard; false when the dialog is closed or the key means nothing to it.</summary>
    public bool OnKey(Key key)
    {
        if (!open)
            return false;
        if (key == Key.Escape)
            Close();
        else if (key == Key.Enter && enterConfirms)
            Confirm();
        else if (key == Key.Enter)
            Close();
        return true;
    }
}
