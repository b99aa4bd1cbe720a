using Hokm.Protocol;

namespace Hokm.Server.Game;

/// <summary>One playing card: a suit letter (<see cref="Suits"/>) and a rank from 2 to 14 (14 is the ace).</summary>
public readonly record struct Card(char Suit, int Rank)
{
    public const int Ace = CardCodes.Ace;

    public string Code => CardCodes.Code(Suit, Rank);

    public override string ToString() => Code;

    /// <summary>Reads a card code such as "d12"; anything else (wrong suit, rank, spacing or case) is refused.</summary>
    public static bool TryParse(string? code, out Card card)
    {
        card = CardCodes.TryParse(code, out var suit, out var rank) ? new Card(suit, rank) : default;
        return card != default;
    }
}
