namespace Hokm.Client.App;

/// <summary>
/// Used where no picture codec is installed: PNG pictures are kept as they are and anything else is refused, so a
/// file named ".png" always holds a PNG.
/// </summary>
public sealed class PngPassThroughEncoder : IPictureEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public byte[] ToPng(byte[] picture) =>
        picture.AsSpan().StartsWith(Signature) ? picture : throw new InvalidDataException("the picture is not a PNG image");
}
