namespace Hokm.Client.Platform;

/// <summary>
/// Stand-in for the phone's share sheet on the desktop, which has none: the text goes to the clipboard, and the
/// answer is that nothing was shared, so the screen says "copied — paste it to share" rather than "shared".
/// </summary>
public sealed class ClipboardShareSheet(Func<IClipboard> clipboard) : IShareSheet
{
    public bool Share(string title, string text)
    {
        clipboard().Text = text;
        return false;
    }
}
