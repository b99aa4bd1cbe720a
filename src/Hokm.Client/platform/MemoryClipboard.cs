namespace Hokm.Client.Platform;

/// <summary>A clipboard that lives in the process: the headless game's and the tests'.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
