using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The table choice panel's entrance: every card after the heading pops in one after another and only then takes a
/// tap, and each card's picture floats up and down for as long as the panel is shown.
/// </summary>
public sealed class SelectFriendlyGameAnimManager : Behaviour
{
    public const float PopDelay = 0.2f;
    public const float PopSeconds = 0.3f;
    public const float SettleSeconds = 0.2f;
    public const float FloatDelay = 0.3f;
    public const float FloatSeconds = 1.5f;
    public const float FloatHeight = 14f;
    public const string PictureName = "Picture";

    /// <summary>The cards' parent; its first child is the heading, the cards follow.</summary>
    public Node? cards;

    private readonly Dictionary<Node, float> restHeights = new();

    public void Play()
    {
        if (cards is null || Node.Host is not { } host)
            return;
        for (var position = 1; position < cards.Children.Count; position++)
        {
            var card = cards.Children[position];
            host.Tweens.Kill(card);
            card.Interactable = false;
            card.Scale = System.Numerics.Vector2.Zero;
            var order = position - 1;
            card.ScaleTo(1.2f, PopSeconds, Ease.OutQuad).SetDelay(PopDelay * order)
                .OnComplete(() => card.ScaleTo(1f, SettleSeconds, Ease.InOutQuad).OnComplete(() => card.Interactable = true));
            if (card.Find(PictureName) is { } picture)
                Float(host, picture, order);
        }
    }

    /// <summary>The pictures stop floating when the panel goes, so a hidden panel costs no frames.</summary>
    public void Stop()
    {
        if (cards is null || Node.Host is not { } host)
            return;
        foreach (var picture in restHeights.Keys)
        {
            host.Tweens.Kill(picture);
            picture.Position = picture.Position with { Y = restHeights[picture] };
        }
    }

    private void Float(GameHost host, Node picture, int order)
    {
        host.Tweens.Kill(picture);
        if (!restHeights.TryGetValue(picture, out var rest))
            restHeights[picture] = rest = picture.Position.Y;
        picture.Position = picture.Position with { Y = rest };
        picture.MoveYTo(rest + FloatHeight, FloatSeconds, Ease.InOutSine).SetDelay(FloatDelay * order).SetLoops(-1, LoopType.Yoyo);
    }
}
