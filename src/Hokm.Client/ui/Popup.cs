using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>
/// A full-screen pop-up built by <see cref="Kit.Popup"/>: <see cref="Open"/> fades the backdrop in and springs the card
/// up from a third of its size; <see cref="Close"/> shrinks it away and hides the pop-up.
/// </summary>
public sealed class Popup : Component
{
    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.2f;
    public const float ClosedScale = 0.3f;

    public Popup(Node backdrop, Node card)
    {
        Backdrop = backdrop;
        Card = card;
    }

    public Node Backdrop { get; }

    public Node Card { get; }

    public bool IsOpen => Node.Active;

    public void Deconstruct(out Node panel, out Node card)
    {
        panel = Node;
        card = Card;
    }

    public void Open()
    {
        // A pop-up opened again while it still shrinks away must not be hidden when that closing ends.
        if (Node.Host is { } host)
        {
            host.Tweens.Kill(Card);
            host.Tweens.Kill(Backdrop);
        }
        Node.Active = true;
        Backdrop.Opacity = 0f;
        Backdrop.FadeTo(Kit.BackdropOpacity, OpenSeconds, Ease.OutQuad);
        Card.Scale = new Vector2(ClosedScale);
        Card.ScaleTo(1f, OpenSeconds, Ease.OutBack);
    }

    public void Close(Action? closed = null)
    {
        if (!Node.Active)
        {
            closed?.Invoke();
            return;
        }
        Backdrop.FadeTo(0f, CloseSeconds, Ease.OutQuad);
        Card.ScaleTo(ClosedScale, CloseSeconds, Ease.InBack).OnComplete(() =>
        {
            Node.Active = false;
            closed?.Invoke();
        });
    }
}
