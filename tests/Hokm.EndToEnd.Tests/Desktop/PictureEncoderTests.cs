using Hokm.Desktop;
using SkiaSharp;

namespace Hokm.EndToEnd.Tests.Desktop;

public class PictureEncoderTests
{
    private static byte[] Encoded(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Teal);
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    [Fact]
    public void A_picture_within_the_pixel_bound_becomes_a_png_and_a_larger_one_is_refused_before_decoding()
    {
        var encoder = new SkiaPictureEncoder();

        var png = encoder.ToPng(Encoded(40, 30, SKEncodedImageFormat.Jpeg), maxPixels: 40 * 30);
        using (var decoded = SKBitmap.Decode(png))
            Assert.Equal((40, 30), (decoded.Width, decoded.Height));
        Assert.Equal(0x89, png[0]);

        Assert.Throws<FormatException>(() => encoder.ToPng(Encoded(41, 30, SKEncodedImageFormat.Png), maxPixels: 40 * 30));
        Assert.Throws<FormatException>(() => encoder.ToPng("<html>"u8.ToArray(), maxPixels: 40 * 30));
    }
}
