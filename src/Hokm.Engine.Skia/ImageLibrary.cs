using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Resolves an image source to a decoded image: keys under a registered prefix go to their
/// provider, anything else is a file ("assets/..." or an absolute path) decoded once and kept.</summary>
public sealed class ImageLibrary : IDisposable
{
    private readonly List<(string Prefix, IImageProvider Provider)> providers = [];
    private readonly Dictionary<string, SKImage?> images = new(StringComparer.Ordinal);

    /// <summary>Grows whenever what a source resolves to may have changed.</summary>
    public int Version { get; private set; }

    public void AddProvider(string prefix, IImageProvider provider)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        Version++;
        providers.RemoveAll(p => p.Prefix == prefix);
        providers.Add((prefix, provider));
        // Longest prefix first, so "card/back/" can be served apart from "card/".
        providers.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
    }

    /// <summary>Registers an already decoded image (a downloaded avatar, say) under a key.</summary>
    public void Add(string key, SKImage image)
    {
        if (images.TryGetValue(key, out var old) && !ReferenceEquals(old, image))
            old?.Dispose();
        images[key] = image;
        Version++;
    }

    /// <summary>Drops a cached image so the next <see cref="Get"/> loads it again.</summary>
    public void Forget(string source)
    {
        if (images.Remove(source, out var old))
            old?.Dispose();
        Version++;
    }

    /// <summary>The image for a source, or null when no provider serves it and no readable image file exists.
    /// A missing file is remembered, so it is not looked for again every frame.</summary>
    public SKImage? Get(string source)
    {
        if (string.IsNullOrEmpty(source))
            return null;
        foreach (var (prefix, provider) in providers)
        {
            if (source.StartsWith(prefix, StringComparison.Ordinal))
                return provider.Get(source);
        }
        if (!images.TryGetValue(source, out var image))
        {
            image = Load(source);
            images.Add(source, image);
        }
        return image;
    }

    /// <summary>Decodes PNG, JPEG, WebP or GIF bytes; null when they are not a readable image.</summary>
    public static SKImage? Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty)
            return null;
        using var data = SKData.CreateCopy(encoded);
        return SKImage.FromEncodedData(data)?.ToRasterImage(ensurePixelData: true);
    }

    public static byte[] EncodePng(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        foreach (var image in images.Values)
            image?.Dispose();
        images.Clear();
    }

    private static SKImage? Load(string source)
    {
        string path;
        try
        {
            path = Assets.Resolve(source);
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        if (!File.Exists(path))
            return null;
        try
        {
            return Decode(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
