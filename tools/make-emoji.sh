#!/usr/bin/env bash
# Renders the table's emoji pictures (assets/emoji/0.png .. 11.png, 128 x 128) from a colour emoji font, once, at
# development time, so the game needs no emoji font at run time. Needs the .NET SDK and a colour emoji font
# (Debian: apt-get install fonts-noto-color-emoji).
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
font="${EMOJI_FONT:-/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf}"
out="$repo/assets/emoji"
[ -f "$font" ] || { echo "no colour emoji font at $font (set EMOJI_FONT)" >&2; exit 1; }
mkdir -p "$out"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cat > "$work/make-emoji.cs" <<'CS'
#:package SkiaSharp@4.159.0
#:package SkiaSharp.NativeAssets.Linux@4.159.0
using SkiaSharp;

// Grinning, tears of joy, heart eyes, sunglasses, angry, crying, surprised, thinking, thumbs up, clapping, folded hands, fire.
string[] emoji = ["\U0001F600", "\U0001F602", "\U0001F60D", "\U0001F60E", "\U0001F621", "\U0001F622", "\U0001F62E", "\U0001F914", "\U0001F44D", "\U0001F44F", "\U0001F64F", "\U0001F525"];
using var typeface = SKTypeface.FromFile(args[0]) ?? throw new InvalidOperationException("cannot read " + args[0]);
using var font = new SKFont(typeface, 109);
for (var i = 0; i < emoji.Length; i++)
{
    using var surface = SKSurface.Create(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
    surface.Canvas.Clear(SKColors.Transparent);
    var glyphs = font.GetGlyphs(emoji[i]);
    using var blob = SKTextBlob.Create(emoji[i], font);
    var bounds = blob!.Bounds;
    using var paint = new SKPaint { IsAntialias = true };
    surface.Canvas.DrawText(blob, 64 - bounds.MidX, 64 - bounds.MidY, paint);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(Path.Combine(args[1], i + ".png"), data.ToArray());
    Console.WriteLine($"{i}.png {glyphs.Length} glyph(s)");
}
CS
dotnet run --file "$work/make-emoji.cs" -- "$font" "$out"
