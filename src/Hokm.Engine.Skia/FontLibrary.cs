using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

/// <summary>The bundled Vazirmatn faces, and the RichTextKit font mapping that uses nothing else.</summary>
public sealed class FontLibrary
{
    public const string FamilyName = "Vazirmatn";

    private static readonly (int Weight, string File)[] faces =
    [
        (400, "Vazirmatn-Regular.ttf"),
        (500, "Vazirmatn-Medium.ttf"),
        (700, "Vazirmatn-Bold.ttf"),
        (900, "Vazirmatn-Black.ttf"),
    ];

    private static readonly Lazy<FontLibrary> bundled = new(() => Load(Assets.FontsFolder));

    private readonly SKTypeface[] typefaces;
    private readonly SKFont[] glyphProbes;
    private readonly int[] weights;

    private FontLibrary(SKTypeface[] typefaces, int[] weights)
    {
        this.typefaces = typefaces;
        this.weights = weights;
        glyphProbes = Array.ConvertAll(typefaces, t => new SKFont(t));
        Mapper = new BundledFontMapper(this);
    }

    /// <summary>The library loaded from <see cref="Assets.FontsFolder"/>, shared by the process.</summary>
    public static FontLibrary Bundled => bundled.Value;

    public FontMapper Mapper { get; }

    public IReadOnlyList<SKTypeface> Typefaces => typefaces;

    public static FontLibrary Load(string fontsFolder)
    {
        var loaded = new SKTypeface[faces.Length];
        var weights = new int[faces.Length];
        for (var i = 0; i < faces.Length; i++)
        {
            var path = Path.Combine(fontsFolder, faces[i].File);
            if (!File.Exists(path))
                throw new FileNotFoundException($"Font {faces[i].File} is missing from {fontsFolder}.", path);
            loaded[i] = SKTypeface.FromFile(path)
                ?? throw new InvalidDataException($"Font {path} could not be read.");
            weights[i] = faces[i].Weight;
        }
        var library = new FontLibrary(loaded, weights);
        // RichTextKit's fallback is process-wide and would otherwise pull system fonts in for any
        // character Vazirmatn lacks, so text would look different on every machine.
        FontFallback.CharacterMatcher = new BundledCharacterMatcher(library);
        return library;
    }

    /// <summary>The bundled face nearest to a CSS-style weight (400 regular ... 900 black).</summary>
    public SKTypeface Typeface(int weight) => typefaces[NearestFace(weight)];

    /// <summary>A bundled face that has a glyph for the code point, preferring the one nearest the weight.</summary>
    public SKTypeface? TypefaceFor(int codePoint, int weight)
    {
        // Fallback is asked from whichever thread lays text out.
        lock (glyphProbes)
        {
            var preferred = NearestFace(weight);
            if (glyphProbes[preferred].ContainsGlyph(codePoint))
                return typefaces[preferred];
            for (var i = 0; i < typefaces.Length; i++)
            {
                if (glyphProbes[i].ContainsGlyph(codePoint))
                    return typefaces[i];
            }
            return null;
        }
    }

    private int NearestFace(int weight)
    {
        var best = 0;
        for (var i = 1; i < weights.Length; i++)
        {
            if (Math.Abs(weights[i] - weight) < Math.Abs(weights[best] - weight))
                best = i;
        }
        return best;
    }
}
