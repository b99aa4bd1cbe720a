#!/usr/bin/env bash
# Draws the reference server's own advert banner (src/Hokm.Server/Media/advert-banner.png, 400 x 880, a tall picture
# with no text: the client writes the caption over it), once, at development time. Needs the .NET SDK.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/src/Hokm.Server/Media/advert-banner.png"
mkdir -p "$(dirname "$out")"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cat > "$work/make-advert-banner.cs" <<'CS'
#:package SkiaSharp@4.159.0
#:package SkiaSharp.NativeAssets.Linux@4.159.0
using SkiaSharp;

#pragma warning disable CS0618 // SKPath drawing calls: the builder API is not needed for a one-off picture

const int W = 400, H = 880;
using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
var c = surface.Canvas;
c.Clear(SKColors.Transparent);
var frame = new SKRoundRect(new SKRect(6, 6, W - 6, H - 6), 36, 36);
using (var back = new SKPaint { IsAntialias = true })
{
    back.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H),
        [SKColor.Parse("#1E6B5C"), SKColor.Parse("#0E3B45"), SKColor.Parse("#081A26")], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
    c.DrawRoundRect(frame, back);
}
c.Save();
c.ClipRoundRect(frame, antialias: true);
using (var glow = new SKPaint { IsAntialias = true })
{
    glow.Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, 380), 300, [SKColor.Parse("#F6C453").WithAlpha(110), SKColor.Parse("#F6C453").WithAlpha(0)],
        null, SKShaderTileMode.Clamp);
    c.DrawRect(0, 0, W, H, glow);
}
using (var rays = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(14) })
{
    for (var i = 0; i < 12; i++)
    {
        using var ray = new SKPath();
        var a = i * Math.PI / 6;
        ray.MoveTo(W / 2f, 380);
        ray.LineTo(W / 2f + (float)(900 * Math.Cos(a - 0.09)), 380 + (float)(900 * Math.Sin(a - 0.09)));
        ray.LineTo(W / 2f + (float)(900 * Math.Cos(a + 0.09)), 380 + (float)(900 * Math.Sin(a + 0.09)));
        ray.Close();
        c.DrawPath(ray, rays);
    }
}
c.Restore();

// Three cards fanned around their bottom centre, each with one large suit.
var suits = new[] { ("spade", SKColor.Parse("#15202B")), ("heart", SKColor.Parse("#D8343F")), ("club", SKColor.Parse("#15202B")) };
for (var i = 0; i < 3; i++)
{
    c.Save();
    c.Translate(W / 2f, 560);
    c.RotateDegrees((i - 1) * 18f);
    var card = new SKRoundRect(new SKRect(-80, -260, 80, -30), 16, 16);
    using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
    {
        c.Save();
        c.Translate(0, 8);
        c.DrawRoundRect(card, shadow);
        c.Restore();
    }
    using (var face = new SKPaint { IsAntialias = true })
    {
        face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -260), new SKPoint(0, -30), [SKColors.White, SKColor.Parse("#F3E9D2")], null, SKShaderTileMode.Clamp);
        c.DrawRoundRect(card, face);
    }
    using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = SKColor.Parse("#B8872B") })
        c.DrawRoundRect(card, edge);
    // The cards under the top one show their suit in the corner that stays in view.
    if (i < 2)
        Suit(c, suits[i].Item1, new SKPoint(-46, -212), 24, suits[i].Item2);
    else
        Suit(c, suits[i].Item1, new SKPoint(0, -145), 46, suits[i].Item2);
    c.Restore();
}

// A crown over the fan and a gem under it.
using (var gold = new SKPaint { IsAntialias = true })
{
    gold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 150), new SKPoint(0, 250), [SKColor.Parse("#FFE08A"), SKColor.Parse("#C98A1B")], null, SKShaderTileMode.Clamp);
    using var crown = new SKPath();
    crown.MoveTo(120, 250);
    crown.LineTo(108, 170);
    crown.LineTo(160, 205);
    crown.LineTo(200, 150);
    crown.LineTo(240, 205);
    crown.LineTo(292, 170);
    crown.LineTo(280, 250);
    crown.Close();
    c.DrawPath(crown, gold);
    foreach (var x in new[] { 108f, 200f, 292f })
        c.DrawCircle(x, x == 200f ? 146 : 166, 11, gold);
}
using (var gem = new SKPaint { IsAntialias = true })
{
    gem.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 600), new SKPoint(0, 720), [SKColor.Parse("#9BE7FF"), SKColor.Parse("#2A8BD8")], null, SKShaderTileMode.Clamp);
    using var shape = new SKPath();
    shape.MoveTo(150, 630);
    shape.LineTo(175, 600);
    shape.LineTo(225, 600);
    shape.LineTo(250, 630);
    shape.LineTo(200, 710);
    shape.Close();
    c.DrawPath(shape, gem);
    using var facet = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White.WithAlpha(150) };
    c.DrawLine(150, 630, 250, 630, facet);
    c.DrawLine(185, 630, 200, 710, facet);
    c.DrawLine(215, 630, 200, 710, facet);
}
using (var sparkle = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#FFF3C4") })
{
    foreach (var (x, y, r) in new[] { (70f, 120f, 10f), (330f, 300f, 8f), (60f, 470f, 7f), (340f, 640f, 10f), (90f, 700f, 6f) })
    {
        using var star = new SKPath();
        star.MoveTo(x, y - r * 2);
        star.LineTo(x + r * 0.4f, y - r * 0.4f);
        star.LineTo(x + r * 2, y);
        star.LineTo(x + r * 0.4f, y + r * 0.4f);
        star.LineTo(x, y + r * 2);
        star.LineTo(x - r * 0.4f, y + r * 0.4f);
        star.LineTo(x - r * 2, y);
        star.LineTo(x - r * 0.4f, y - r * 0.4f);
        star.Close();
        c.DrawPath(star, sparkle);
    }
}
using (var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8 })
{
    border.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), [SKColor.Parse("#FFE08A"), SKColor.Parse("#B8872B")], null, SKShaderTileMode.Clamp);
    c.DrawRoundRect(frame, border);
}
using var image = surface.Snapshot();
using var data = image.Encode(SKEncodedImageFormat.Png, 100);
File.WriteAllBytes(args[0], data.ToArray());
Console.WriteLine($"{args[0]}: {data.Size} bytes");

static void Suit(SKCanvas c, string suit, SKPoint at, float r, SKColor colour)
{
    using var paint = new SKPaint { IsAntialias = true, Color = colour };
    using var path = new SKPath();
    switch (suit)
    {
        case "heart":
            path.MoveTo(at.X, at.Y + r);
            path.CubicTo(at.X - r * 1.6f, at.Y - r * 0.1f, at.X - r * 0.9f, at.Y - r * 1.3f, at.X, at.Y - r * 0.5f);
            path.CubicTo(at.X + r * 0.9f, at.Y - r * 1.3f, at.X + r * 1.6f, at.Y - r * 0.1f, at.X, at.Y + r);
            break;
        case "spade":
            path.MoveTo(at.X, at.Y - r);
            path.CubicTo(at.X + r * 1.6f, at.Y + r * 0.1f, at.X + r * 0.9f, at.Y + r * 1.1f, at.X, at.Y + r * 0.4f);
            path.CubicTo(at.X - r * 0.9f, at.Y + r * 1.1f, at.X - r * 1.6f, at.Y + r * 0.1f, at.X, at.Y - r);
            path.MoveTo(at.X, at.Y + r * 0.3f);
            path.LineTo(at.X + r * 0.4f, at.Y + r * 1.2f);
            path.LineTo(at.X - r * 0.4f, at.Y + r * 1.2f);
            path.Close();
            break;
        default:
            path.AddCircle(at.X, at.Y - r * 0.45f, r * 0.48f);
            path.AddCircle(at.X - r * 0.5f, at.Y + r * 0.25f, r * 0.48f);
            path.AddCircle(at.X + r * 0.5f, at.Y + r * 0.25f, r * 0.48f);
            path.MoveTo(at.X, at.Y);
            path.LineTo(at.X + r * 0.35f, at.Y + r * 1.2f);
            path.LineTo(at.X - r * 0.35f, at.Y + r * 1.2f);
            path.Close();
            break;
    }
    c.DrawPath(path, paint);
}
CS
dotnet run --file "$work/make-advert-banner.cs" -- "$out"
