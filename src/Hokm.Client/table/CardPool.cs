using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The table cards (played cards) as reusable objects; every table card in play is a child of the pool.</summary>
public sealed class CardPool : Component
{
    public int initialPoolSize = 4;

    private readonly Queue<Node> free = new();
    private readonly List<Node> all = new();
    private readonly Func<Node> createCard;

    /// <param name="createCard">builds one table card; the table screen supplies it so the pool knows nothing of the art</param>
    public CardPool(Func<Node> createCard) => this.createCard = createCard;

    public IReadOnlyList<Node> Cards => all;

    /// <summary>The cards handed out and not yet returned, oldest first.</summary>
    public IEnumerable<Node> InPlay => all.Where(c => c.Active);

    protected override void OnAttach()
    {
        for (var i = 0; i < initialPoolSize; i++)
            free.Enqueue(Create());
    }

    public Node GetCard()
    {
        var card = free.Count > 0 ? free.Dequeue() : Create();
        card.Active = true;
        card.SiblingIndex = Node.Children.Count - 1;
        return card;
    }

    public void ReturnCard(Node card)
    {
        if (!card.Active)
            return;
        card.Host?.Tweens.Kill(card);
        card.Active = false;
        card.Tint = Color.White;
        card.Opacity = 1f;
        card.SiblingIndex = 0;
        free.Enqueue(card);
    }

    public void ReturnAll()
    {
        foreach (var card in all.Where(c => c.Active).ToList())
            ReturnCard(card);
    }

    private Node Create()
    {
        var card = createCard();
        card.Active = false;
        Node.Add(card);
        all.Add(card);
        return card;
    }
}
