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
        var button = Host.Screens.ActiveRoot!.ActiveDescendants().FirstOrDefault(n => n.Name.StartsWith("HokmButton_", StringComparison.Ordinal) && n.Interactable);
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
    public Vector2? VisiblePoint(Node node) => Host.Input.PointReaching(node);
}
