using System.Globalization;

namespace Hokm.Protocol;

/// <summary>A card code: a suit letter followed by the rank 2 to 14 in decimal (11 jack, 12 queen, 13 king, 14 ace), as "d12".</summary>
public static class CardCodes
{
    public const int LowestRank = 2;
    public const int Jack = 11;
    public const int Queen = 12;
    public const int King = 13;
    public const int Ace = 14;

    public static string Code(char suit, int rank) => suit + rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a code; anything else (wrong suit, rank, leading zero, spacing or case) is refused.</summary>
    public static bool TryParse(string? code, out char suit, out int rank)
    {
        suit = default;
        rank = 0;
        if (code is null || code.Length is < 2 or > 3 || !Suits.IsSuit(code[0]))
            return false;
        var digits = code.AsSpan(1);
        if (digits[0] == '0' || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            return false;
        if (value is < LowestRank or > Ace)
            return false;
        suit = code[0];
        rank = value;
        return true;
    }
}
