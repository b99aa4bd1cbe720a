using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// A question with two answers over a dimmed screen. Esc always answers "no"; Enter gives the default answer, which is
/// marked. The owner routes its keys here first, so one key press never reaches both the dialog and the screen.
/// </summary>
public sealed class ConfirmDialog : Behaviour
{
    public Node confirmButton = null!;
    public Node cancelButton = null!;
    public bool enterConfirms;

    private Action? onConfirm;

    public bool IsOpen => Node.Active;

    /// <summary>Builds the dialog, hidden, under <paramref name="parent"/>.</summary>
    public static ConfirmDialog Create(Node parent, string name, string title, string body, string confirm, string cancel, bool enterConfirms)
    {
        var panel = parent.Add(new Node(name) { Size = Viewport.DesignSize, BlocksInput = true });
        panel.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(160) });
        var box = GameScreen.Box(panel, "Box", new Vector2(0f, 20f), new Vector2(760f, 360f), GameScreen.Ink.WithAlpha(245), 36f, GameScreen.Gold);
        GameScreen.Label(box, "Title", title, new Vector2(0f, 110f), new Vector2(700f, 70f), 48f, GameScreen.Gold, FontWeight.Black);
        GameScreen.Label(box, "Body", body, new Vector2(0f, 20f), new Vector2(680f, 100f), 30f, GameScreen.Cream, FontWeight.Medium);
        var dialog = panel.AddComponent(new ConfirmDialog { enterConfirms = enterConfirms });
        dialog.confirmButton = Answer(box, "Confirm", confirm, new Vector2(-170f, -110f), enterConfirms);
        dialog.cancelButton = Answer(box, "Cancel", cancel, new Vector2(170f, -110f), !enterConfirms);
        dialog.confirmButton.GetComponent<Button>()!.OnClick += dialog.Confirm;
        dialog.cancelButton.GetComponent<Button>()!.OnClick += dialog.Close;
        panel.Active = false;
        return dialog;
    }

    private static Node Answer(Node box, string name, string caption, Vector2 at, bool isDefault)
    {
        var button = GameScreen.Box(box, name, at, new Vector2(300f, 84f), isDefault ? GameScreen.Gold : GameScreen.Cream.WithAlpha(40), 42f, GameScreen.Gold);
        button.AddComponent(new Button());
        GameScreen.Label(button, "Caption", caption, Vector2.Zero, new Vector2(280f, 64f), 32f, isDefault ? GameScreen.Ink : GameScreen.Cream, FontWeight.Black);
        return button;
    }

    /// <summary>Shows the question; <paramref name="confirmed"/> runs when the player answers yes.</summary>
    public void Open(Action confirmed)
    {
        onConfirm = confirmed;
        Node.Active = true;
        Node.Opacity = 0f;
        Node.FadeTo(1f, 0.2f);
    }

    public void Close()
    {
        Node.Host?.Tweens.Kill(Node);
        Node.Active = false;
        onConfirm = null;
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
        if (!IsOpen)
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
