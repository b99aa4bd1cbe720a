namespace Hokm.Server.Game;

/// <summary>The four suit letters: "p" spades, "d" hearts, "g" clubs, "k" diamonds.</summary>
public static class Suits
{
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
