/*
 * Renders the start screen offscreen and judges it by single pixels. An outdated launch stops the
 * start with the bar at 30% and the update panel open; the test hides the panel to sample the bar,
 * then shows it again to sample the dimming.
 */
using Hokm.Client.Tests.Api;
using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Client.Tests.App;

public class StartScreenLooksTests
{
    /// <summary>
    /// Half of the 1920 by 1080 design space: PixelAt maps the point (-400, -400) to pixel (280,
    /// 470).
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    /// <summary>A design-space point (origin at the centre, y up) in the half-size frame.</summary>
    private static SKColor PixelAt(OffscreenFrame frame, float x, float y) =>
        frame.GetPixel((int)((x + 960f) * Width / 1920f), (int)((540f - y) * Height / 1080f));

    private static bool IsGold(SKColor c) => c.Red > 180 && c.Green > 110 && c.Blue < 120;

    [Fact]
    public async Task The_progress_bar_fills_from_the_left_and_a_panel_dims_the_screen_behind_it()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, "{\"maintenance\":false,\"outdated\":true}");
        using var client = new ClientHarness(server.BaseAddress);
        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.UpdatePanel.Active));
        client.Ui.UpdatePanel.Active = false;
        using var renderer = new SkiaRenderer(FontLibrary.Bundled, new ImageLibrary());
        using var frame = new OffscreenFrame(Width, Height);

        frame.Render(renderer, client.Host);

        Assert.True(IsGold(PixelAt(frame, -400f, -400f)), "the filled part of the bar");
        Assert.False(IsGold(PixelAt(frame, 200f, -400f)), "the empty part of the bar");
        client.Ui.UpdatePanel.Active = true;
        frame.Render(renderer, client.Host);
        // The same pixel passed IsGold before, so the panel alone accounts for the change.
        Assert.False(IsGold(PixelAt(frame, -400f, -400f)), "the panel's backdrop dims the bar");
        Assert.True(IsGold(PixelAt(frame, 350f, -180f)), "the panel's update button");
    }
}
