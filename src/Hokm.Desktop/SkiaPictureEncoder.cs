/*
 * Reads the size from a codec first, then builds an image from the same bytes and encodes it
 * again; unreadable or oversized data ends in a FormatException.
 */
using Hokm.Client.App;
using SkiaSharp;

namespace Hokm.Desktop;

/// <summary>Turns a downloaded picture of any format Skia decodes (PNG, JPEG, WebP, GIF, BMP) into PNG bytes.</summary>
public sealed class SkiaPictureEncoder : IPictureEncoder
{
    public byte[] ToPng(byte[] picture, long maxPixels)
    {
        using var data = SKData.CreateCopy(picture);
        using var codec = SKCodec.Create(data) ?? throw new FormatException("the downloaded data is not a picture");
        var info = codec.Info;
        // Checked before any pixels are decoded; without the cast, 50000 × 50000 = 2,500,000,000
        // would overflow an int.
        if ((long)info.Width * info.Height > maxPixels)
            throw new FormatException($"the picture has {info.Width} × {info.Height} pixels, more than {maxPixels}");
        using var image = SKImage.FromEncodedData(data) ?? throw new FormatException("the downloaded data is not a picture");
        using var png = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new FormatException("the picture could not be encoded as PNG");
        return png.ToArray();
    }
}
