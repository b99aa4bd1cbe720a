using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>
/// Places its node on the other side in Persian: the layout is drawn for English, read from the left, and Persian
/// reads from the right, so a horizontal position flips with the language. Follows every switch on its own.
/// </summary>
public sealed class Mirror : Component
{
    private float englishX;

    protected override void OnAttach()
    {
        englishX = Node.Position.X;
        LocalizationManager.OnLanguageChanged += Apply;
        Apply();
    }

    protected override void OnDestroy() => LocalizationManager.OnLanguageChanged -= Apply;

    private void Apply() => Node.Position = Node.Position with { X = Texts.English ? englishX : -englishX };
}
