/*
 * Classifies pixels by colour thresholds and reports their horizontal extent or their number, so
 * that tests can locate drawn content without exact colours. The colour tests are passed as the
 * match function to the two scans, which read the frame pixel by pixel. Alpha plays no part in
 * these tests.
 */
using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

/// <summary>Finds where pixels of a given kind lie in a frame drawn on black.</summary>
internal static class Ink
{
    public static bool IsWhite(SKColor c) => c.Red > 120 && c.Green > 120 && c.Blue > 120;

    public static bool IsRed(SKColor c) => c.Red > 120 && c.Green < 70 && c.Blue < 70;

    public static bool IsGreen(SKColor c) => c.Green > 120 && c.Red < 70 && c.Blue < 70;

    public static bool IsBlue(SKColor c) => c.Blue > 120 && c.Red < 70 && c.Green < 70;

    /// <summary>
    /// Looser than the named colours: (100, 0, 0) counts here but is not red, while a faint (50,
    /// 50, 50) is still background.
    /// </summary>
    public static bool IsAny(SKColor c) => c.Red > 60 || c.Green > 60 || c.Blue > 60;

    /// <summary>Leftmost and rightmost column holding a matching pixel, or null when none does.</summary>
    public static (int Left, int Right)? Columns(OffscreenFrame frame, Func<SKColor, bool> match, SKRectI? area = null)
    {
        var r = area ?? new SKRectI(0, 0, frame.Width, frame.Height);
        int left = int.MaxValue, right = int.MinValue;
        for (var x = r.Left; x < r.Right; x++)
        {
            for (var y = r.Top; y < r.Bottom; y++)
            {
                if (!match(frame.GetPixel(x, y)))
                    continue;
                // One hit settles a column, hence the break. Right is the last matching column
                // itself, unlike the exclusive area.Right: hits in columns 5 and 9 give (5, 9).
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                break;
            }
        }
        return left == int.MaxValue ? null : (left, right);
    }

    public static int Count(OffscreenFrame frame, Func<SKColor, bool> match, SKRectI area)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                if (match(frame.GetPixel(x, y)))
                    n++;
            }
        }
        return n;
    }
}
