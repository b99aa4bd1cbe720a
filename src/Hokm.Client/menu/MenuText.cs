using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// A label that has a Persian and an English text; the menu sets every one of them again when the language changes.
/// The alignments are per language so that a row reads from the right in Persian and from the left in English.
/// </summary>
public sealed class MenuText : Component
{
    public MenuText(string persian, string english)
    {
        Persian = persian;
        English = english;
    }

    public string Persian { get; set; }

    public string English { get; set; }

    public TextAlign PersianAlign { get; set; } = TextAlign.Center;

    public TextAlign EnglishAlign { get; set; } = TextAlign.Center;

    public void Apply(int language)
    {
        if (Node.GetComponent<Text>() is not { } text)
            return;
        var english = language == 1;
        text.Value = english ? English : Persian;
        text.Align = english ? EnglishAlign : PersianAlign;
    }
}
