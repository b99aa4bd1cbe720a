/*
 * Checks how the image library turns bytes, files, providers and added images into pictures, and
 * when it answers null. Tests that look images up by key share one library per test, while
 * decoding is static and needs none. Files go into a temporary folder that is made for the test
 * and deleted with it.
 */
using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

public sealed class ImageLibraryTests : IDisposable
{
    private readonly ImageLibrary images = new();
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-images-").FullName;

    public void Dispose()
    {
        images.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void PngRoundTripsThroughEncodeAndDecode()
    {
        using var frame = new OffscreenFrame(8, 4);
        frame.Clear(new SKColor(10, 200, 30));
        using var decoded = ImageLibrary.Decode(frame.EncodePng());

        Assert.NotNull(decoded);
        Assert.Equal((8, 4), (decoded.Width, decoded.Height));
        using var bitmap = SKBitmap.FromImage(decoded);
        Assert.Equal(new SKColor(10, 200, 30), bitmap.GetPixel(3, 2));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void BytesThatAreNoImageDecodeToNull(byte[] bytes) => Assert.Null(ImageLibrary.Decode(bytes));

    [Fact]
    public void FilesAreDecodedOnceAndMissingOnesGiveNull()
    {
        // The file is deleted between the two lookups, so the second can only be answered from
        // memory, and it must be the very same object.
        var path = Path.Combine(folder, "dot.png");
        using (var frame = new OffscreenFrame(2, 2))
            frame.SavePng(path);

        var first = images.Get(path);
        File.Delete(path);
        Assert.NotNull(first);
        Assert.Same(first, images.Get(path));
        Assert.Null(images.Get(Path.Combine(folder, "none.png")));
        Assert.Null(images.Get("assets/no-such-picture.png"));
    }

    [Fact]
    public void ProvidersServeTheirPrefixTheLongestPrefixFirst()
    {
        using var card = SKImage.Create(new SKImageInfo(1, 1));
        using var back = SKImage.Create(new SKImageInfo(2, 2));
        var cards = new FixedProvider(card);
        // The shorter prefix is registered first, so registration order cannot explain the result.
        // "card/back/red" matches both prefixes, yet the record in cards holds "card/p14" alone:
        // the shorter provider is not even asked. That record also shows that a provider receives
        // the whole key, prefix included.
        images.AddProvider("card/", cards);
        images.AddProvider("card/back/", new FixedProvider(back));

        Assert.Same(card, images.Get("card/p14"));
        Assert.Same(back, images.Get("card/back/red"));
        Assert.Equal(["card/p14"], cards.Asked);
        Assert.Null(images.Get("avatar/3"));
    }

    [Fact]
    public void AddedImagesAreServedUntilForgotten()
    {
        var image = SKImage.Create(new SKImageInfo(1, 1));
        images.Add("download/42", image);
        Assert.Same(image, images.Get("download/42"));
        images.Forget("download/42");
        Assert.Null(images.Get("download/42"));
    }

    private sealed class FixedProvider(SKImage image) : IImageProvider
    {
        /// <summary>
        /// Keys in the order they were asked for.
        /// </summary>
        public List<string> Asked { get; } = [];

        public SKImage? Get(string key)
        {
            Asked.Add(key);
            return image;
        }
    }
}
