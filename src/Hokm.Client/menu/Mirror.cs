using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// Places its node on the other side in Persian: the layout is drawn for English, read from the left, and Persian
/// reads from the right, so a horizontal position flips with the language.
/// </summary>
public sealed class Mirror : Component
{
    private float englishX;
    private bool captured;

    public void Apply(int language)
    {
        if (!captured)
        {
            englishX = Node.Position.X;
            captured = true;
        }
        Node.Position = Node.Position with { X = language == 1 ? englishX : -englishX };
    }
}
