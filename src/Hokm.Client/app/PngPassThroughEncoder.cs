using System.Buffers.Binary;

namespace Hokm.Client.App;

/// <summary>
/// Used where no picture codec is installed: PNG pictures are kept as they are and anything else is refused, so a
/// file named ".png" always holds a PNG.
/// </summary>
public sealed class PngPassThroughEncoder : IPictureEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private const int HeaderEnd = 24;

    public byte[] ToPng(byte[] picture, long maxPixels)
    {
        if (picture.Length < HeaderEnd || !picture.AsSpan().StartsWith(Signature))
            throw new InvalidDataException("the picture is not a PNG image");
        var width = BinaryPrimitives.ReadUInt32BigEndian(picture.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadUInt32BigEndian(picture.AsSpan(20, 4));
        if ((long)width * height > maxPixels)
            throw new InvalidDataException($"the picture has {width} × {height} pixels, more than {maxPixels}");
        return picture;
    }
}
