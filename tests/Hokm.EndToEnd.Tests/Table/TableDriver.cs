using System.Numerics;
using Hokm.Client.Table;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Table;

/// <summary>
/// Plays the real table screen of a <see cref="ClientAgainstServer"/> run through the host's input only, the way a
/// person would: names the hokm when the chooser is open, and throws a highlighted card by pressing it twice (the
/// first press raises the card, the second throws it).
/// </summary>
public sealed class TableDriver
{
    private readonly ClientAgainstServer run;

    public TableDriver(ClientAgainstServer run) => this.run = run;

    public static CardDealer Dealer => CardDealer.instance ?? throw new InvalidOperationException("no table");

    private TestHost Host => run.Host;

    /// <summary>Names the hokm when the chooser shows its buttons; true when it pressed one.</summary>
    public bool NameHokmIfAsked()
    {
        var button = Descendants(Host.Screens.ActiveRoot!).FirstOrDefault(n => n.Name.StartsWith("HokmButton_", StringComparison.Ordinal) && n.Interactable);
        if (button is null || VisiblePoint(button) is not { } point)
            return false;
        Host.Tap(point);
        return true;
    }

    /// <summary>Throws one of the playable cards through two presses on a visible part of it; true when it did.</summary>
    public bool ThrowAPlayableCard()
    {
        var card = CardDealer.instance?.PlayableCards.FirstOrDefault(c => VisiblePoint(c) is not null);
        if (card is null)
            return false;
        Host.Tap(VisiblePoint(card)!.Value);
        if (VisiblePoint(card) is { } again)
            Host.Tap(again);
        return true;
    }

    /// <summary>A point inside the node that a press would reach (fanned cards overlap one another).</summary>
    public Vector2? VisiblePoint(Node node)
    {
        var bounds = node.WorldBounds;
        foreach (var fx in new[] { 0.5f, 0.2f, 0.8f, 0.08f, 0.92f })
        {
            foreach (var fy in new[] { 0.5f, 0.75f, 0.25f })
            {
                var point = new Vector2(bounds.X + (bounds.Width * fx), bounds.Y + (bounds.Height * fy));
                var hit = Host.Input.HitTest(point);
                if (hit is not null && (hit == node || hit.IsDescendantOf(node)))
                    return point;
            }
        }
        return null;
    }

    public static IEnumerable<Node> Descendants(Node node)
    {
        foreach (var child in node.Children)
        {
            if (!child.Active)
                continue;
            yield return child;
            foreach (var deeper in Descendants(child))
                yield return deeper;
        }
    }
}
