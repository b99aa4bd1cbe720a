using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

/// <summary>Font fallback restricted to the bundled faces: a character none of them has is left to
/// the primary face, which draws its missing-glyph box.</summary>
internal sealed class BundledCharacterMatcher(FontLibrary library) : ICharacterMatcher
{
    public SKTypeface? MatchCharacter(string familyName, int weight, int width, SKFontStyleSlant slant, string[] bcp47, int character) =>
        library.TypefaceFor(character, weight);
}
