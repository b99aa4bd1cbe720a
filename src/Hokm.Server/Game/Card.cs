using System.Globalization;

namespace Hokm.Server.Game;

/// <summary>One playing card: a suit letter ("p", "d", "g", "k") and a rank from 2 to 14 (14 is the ace).</summary>
public readonly record struct Card(char Suit, int Rank)
{
    public const int Ace = 14;

    public string Code => Suit + Rank.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => Code;

    /// <summary>Reads a card code such as "d12"; anything else (wrong suit, rank, spacing or case) is refused.</summary>
    public static bool TryParse(string? code, out Card card)
    {
        card = default;
        if (code is null || code.Length is < 2 or > 3 || !Suits.IsSuit(code[0]))
            return false;
        var digits = code.AsSpan(1);
        if (digits[0] == '0' || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var rank))
            return false;
        if (rank is < 2 or > Ace)
            return false;
        card = new Card(code[0], rank);
        return true;
    }
}
