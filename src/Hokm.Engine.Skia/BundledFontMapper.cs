/*
 * Answers RichTextKit's typeface requests from the library by weight alone, ignoring family and
 * italics.
 */
using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

internal sealed class BundledFontMapper(FontLibrary library) : FontMapper
{
    public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants) =>
        library.Typeface(style.FontWeight);
}
