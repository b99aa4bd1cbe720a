using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The labels of one league table card, and the button that chooses the table.</summary>
public sealed class RoomInfoText : Component
{
    public Text? fee;
    public Text? TextReward;
    public Text? TextPoint;
    public Text? TextWinScore;
    public Text? TextLoseScore;
    public Text? Turns;

    /// <summary>The card's choose button; its caption shows the fee.</summary>
    public Node? PlayButton;

    /// <summary>The gem drawn beside the fee; it swaps sides with the language.</summary>
    public Node? FeeGem;

    /// <summary>1-based league number of the table on this card.</summary>
    public int league;
}
