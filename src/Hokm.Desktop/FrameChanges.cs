using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Desktop;

/// <summary>Tells whether a host's tree would draw a different picture from the one drawn last, by its
/// <see cref="FrameSignature"/> and the images it may show.</summary>
public sealed class FrameChanges
{
    private ulong? drawnSignature;
    private int drawnImages;

    /// <summary>True, and remembered as drawn, when the picture differs from the last one.</summary>
    public bool NeedsDrawing(GameHost host, SkiaRenderer renderer)
    {
        var signature = FrameSignature.Of(host.Root);
        if (signature == drawnSignature && renderer.Images.Version == drawnImages)
            return false;
        drawnSignature = signature;
        drawnImages = renderer.Images.Version;
        return true;
    }

    /// <summary>The next frame is drawn whatever it holds (a new pixel buffer, say).</summary>
    public void Forget() => drawnSignature = null;
}
