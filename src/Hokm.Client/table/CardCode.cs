using Hokm.Protocol;
using ProtocolSuits = Hokm.Protocol.Suits;

namespace Hokm.Client.Table;

/// <summary>
/// Card codes: a suit letter ("p" spades, "d" hearts, "g" clubs, "k" diamonds) and the rank 2..14 in decimal.
/// Card nodes carry the code after a role prefix ("HandCard_p14"), so a node's code is the text after the last '_'.
/// </summary>
public static class CardCode
{
    public static readonly string[] Suits = [.. ProtocolSuits.Letters.Select(letter => letter.ToString())];

    /// <summary>The 52 codes, spades to diamonds, each from 2 up to the ace.</summary>
    public static IReadOnlyList<string> All { get; } =
        ProtocolSuits.Letters.SelectMany(s => Enumerable.Range(CardCodes.LowestRank, 13).Select(r => CardCodes.Code(s, r))).ToArray();

    public static char Suit(string code) => code.Length > 0 ? code[0] : '\0';

    /// <summary>The number formed by every decimal digit of the code; 0 when it has none.</summary>
    public static int Rank(string code)
    {
        var rank = 0;
        foreach (var c in code)
        {
            if (c is >= '0' and <= '9')
                rank = (rank * 10) + (c - '0');
        }
        return rank;
    }

    public static bool IsAce(string code) => code.Contains("14", StringComparison.Ordinal);

    /// <summary>Hand order of the suits: spades, hearts, clubs, diamonds; unknown letters sort last.</summary>
    public static int SuitKey(char suit) => suit switch
    {
        ProtocolSuits.Spades => 1,
        ProtocolSuits.Hearts => 2,
        ProtocolSuits.Clubs => 3,
        ProtocolSuits.Diamonds => 4,
        _ => 5,
    };

    public static bool IsRed(string code) => Suit(code) is ProtocolSuits.Hearts or ProtocolSuits.Diamonds;

    public static bool SameSuit(string a, string b) => a.Length > 0 && b.Length > 0 && a[0] == b[0];

    public static string OfNode(string nodeName)
    {
        var cut = nodeName.LastIndexOf('_');
        return cut < 0 ? nodeName : nodeName[(cut + 1)..];
    }

    /// <summary>The chooser's tag of a hokm letter, and back.</summary>
    public static string TagOf(string letter) => letter switch
    {
        "d" => "del",
        "g" => "geshniz",
        "p" => "pik",
        "k" => "khesht",
        _ => "",
    };

    public static string LetterOfTag(string tag) => tag switch
    {
        "del" => "d",
        "geshniz" => "g",
        "pik" => "p",
        "khesht" => "k",
        _ => "",
    };

    /// <summary>The reveal symbol's image name of a hokm letter ("Del" for anything unknown).</summary>
    public static string SymbolName(string letter) => letter switch
    {
        "d" => "Del",
        "p" => "Pik",
        "k" => "Khesht",
        "g" => "Geshniz",
        _ => "Del",
    };
}
