namespace Hokm.Protocol;

/// <summary>The four suit letters of card codes; the hokm is named by the bare letter.</summary>
public static class Suits
{
    public const char Spades = 'p';
    public const char Hearts = 'd';
    public const char Clubs = 'g';
    public const char Diamonds = 'k';

    /// <summary>All four, in the order a fresh deck holds them.</summary>
    public const string Letters = "pdgk";

    public static bool IsSuit(char letter) => Letters.Contains(letter);

    /// <summary>A hokm is named by exactly one suit letter.</summary>
    public static bool TryParseHokm(string? text, out char suit)
    {
        suit = default;
        if (text is not { Length: 1 } || !IsSuit(text[0]))
            return false;
        suit = text[0];
        return true;
    }
}
