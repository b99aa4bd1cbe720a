using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// Letter-boxes the 1920 x 1080 design space into a window: one uniform scale, bars centred on the
/// longer side. Window coordinates are pixels with y down from the top-left; design coordinates have
/// their origin at the centre with y up.
/// </summary>
public sealed class Viewport
{
    public const float DesignWidth = 1920f;
    public const float DesignHeight = 1080f;

    public Viewport()
    {
        Set((int)DesignWidth, (int)DesignHeight);
    }

    public static Vector2 DesignSize => new(DesignWidth, DesignHeight);

    public int WindowWidth { get; private set; }

    public int WindowHeight { get; private set; }

    /// <summary>Window pixels per design unit.</summary>
    public float Scale { get; private set; }

    /// <summary>Width of each bar on the left and right, in pixels.</summary>
    public float OffsetX { get; private set; }

    /// <summary>Height of each bar at the top and bottom, in pixels.</summary>
    public float OffsetY { get; private set; }

    public void Set(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / DesignWidth, WindowHeight / DesignHeight);
        OffsetX = (WindowWidth - (DesignWidth * Scale)) / 2f;
        OffsetY = (WindowHeight - (DesignHeight * Scale)) / 2f;
    }

    public Vector2 WindowToDesign(float x, float y) =>
        new(((x - OffsetX) / Scale) - (DesignWidth / 2f), (DesignHeight / 2f) - ((y - OffsetY) / Scale));

    public Vector2 WindowToDesign(Vector2 window) => WindowToDesign(window.X, window.Y);

    public Vector2 DesignToWindow(Vector2 design) =>
        new(OffsetX + ((design.X + (DesignWidth / 2f)) * Scale), OffsetY + (((DesignHeight / 2f) - design.Y) * Scale));

    public Vector2 DesignToWindow(float x, float y) => DesignToWindow(new Vector2(x, y));

    /// <summary>True when the window point falls on the design area rather than on a bar.</summary>
    public bool IsInsideDesign(float x, float y)
    {
        var d = WindowToDesign(x, y);
        return Math.Abs(d.X) <= DesignWidth / 2f && Math.Abs(d.Y) <= DesignHeight / 2f;
    }
}
