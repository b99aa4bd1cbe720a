using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Serves images for keys under a registered prefix, such as art drawn in code.
/// The key passed in still carries the prefix ("card/p14").</summary>
public interface IImageProvider
{
    SKImage? Get(string key);
}
