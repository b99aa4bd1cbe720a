using Hokm.Client.Platform;
using Raylib_cs;

namespace Hokm.Desktop;

/// <summary>The window's clipboard, through raylib; only while a window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }
}
