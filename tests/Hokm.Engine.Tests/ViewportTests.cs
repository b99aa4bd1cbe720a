/*
 * Checks the mapping between window pixels and a 1920 by 1080 design space whose origin is the
 * centre and whose y axis points up. Set must be given the window size first, because scale, bars
 * and both conversions follow from it.
 */
using System.Numerics;

namespace Hokm.Engine.Tests;

public sealed class ViewportTests
{
    [Theory]
    [InlineData(1280, 720, 0f, 0f, -960f, 540f)]
    [InlineData(1280, 720, 640f, 360f, 0f, 0f)]
    [InlineData(1280, 720, 1280f, 720f, 960f, -540f)]
    [InlineData(1000, 1000, 500f, 500f, 0f, 0f)]
    [InlineData(1000, 1000, 0f, 218.75f, -960f, 540f)]
    [InlineData(1000, 1000, 1000f, 781.25f, 960f, -540f)]
    [InlineData(1000, 1000, 500f, 0f, 0f, 960f)]
    public void Window_points_map_to_design_space_and_back(int w, int h, float x, float y, float dx, float dy)
    {
        var viewport = new Viewport();
        viewport.Set(w, h);

        // The 1000 by 1000 window has a scale of 1000 / 1920, so a point at y 0 lies 500 / 0.5208
        // = 960 above the centre. That is beyond the design's edge at 540: points in the bars are
        // not clamped.
        var design = viewport.WindowToDesign(x, y);
        Assert.Equal(dx, design.X, 3);
        Assert.Equal(dy, design.Y, 3);
        var back = viewport.DesignToWindow(design);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720, 2f / 3f, 0f, 0f)]
    [InlineData(1000, 1000, 1000f / 1920f, 0f, 218.75f)]
    [InlineData(3000, 1080, 1f, 540f, 0f)]
    public void Letter_boxing_uses_one_scale_and_centred_bars(int w, int h, float scale, float barX, float barY)
    {
        var viewport = new Viewport();
        viewport.Set(w, h);

        // The smaller ratio wins: 3000 by 1080 keeps scale 1 and leaves (3000 - 1920) / 2 = 540 on
        // each side.
        Assert.Equal(scale, viewport.Scale, 5);
        Assert.Equal(barX, viewport.OffsetX, 3);
        Assert.Equal(barY, viewport.OffsetY, 3);
        Assert.False(viewport.IsInsideDesign(w / 2f, barY - 1f));
        Assert.True(viewport.IsInsideDesign(w / 2f, h / 2f));
        Assert.Equal(new Vector2(w / 2f, h / 2f), viewport.DesignToWindow(Vector2.Zero));
    }
}
