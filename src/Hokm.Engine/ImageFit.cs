namespace Hokm.Engine;

public enum ImageFit
{
    /// <summary>Stretched to the node's rectangle.</summary>
    Fill,
    /// <summary>Scaled to fit inside, keeping its aspect ratio.</summary>
    Contain,
    /// <summary>Scaled to cover, keeping its aspect ratio, cropped at the edges.</summary>
    Cover,
}
