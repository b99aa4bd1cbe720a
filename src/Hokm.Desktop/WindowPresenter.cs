using Hokm.Engine;
using Hokm.Engine.Skia;
using Raylib_cs;
using SkiaSharp;

namespace Hokm.Desktop;

/// <summary>
/// Puts a drawn frame on the window: Skia draws into one BGRA pixel buffer of the window's size (its fast format
/// here), the pixels go unconverted into one BGRA texture, and that texture is blitted onto the window. Declaring the
/// texture as unsized RGBA filled from BGRA lets the driver store it as BGRA, so neither the upload nor the blit
/// converts pixels; a shader drawing a textured quad cost a software GL about twice as much. Only the areas that
/// changed since the last frame are drawn and uploaded (<see cref="FrameDamage"/>); a frame that changed nothing
/// is not shown again. Needs an open window; main thread only.
/// </summary>
public sealed class WindowPresenter : IDisposable
{
    private const double RefreshSeconds = 0.25;

    private uint texture;
    private uint framebuffer;
    private FrameDamage? damage;
    private double shownAt;

    /// <summary>The pixel buffer of the last frame, or null before the first.</summary>
    public OffscreenFrame? Frame { get; private set; }

    /// <summary>Matches the buffer and texture to the window's pixel size.</summary>
    public OffscreenFrame Resize(int width, int height)
    {
        if (Frame is { } current && current.Width == width && current.Height == height)
            return current;
        Release();
        damage?.Forget();
        Frame = new OffscreenFrame(width, height);
        unsafe
        {
            uint id;
            Gl.GenTextures(1, &id);
            texture = id;
            Gl.BindTexture(Gl.Texture2D, texture);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
            Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba, width, height, 0, Gl.Bgra, Gl.UnsignedByte, 0);
            Gl.GenFramebuffers(1, &id);
            framebuffer = id;
            Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
            Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, texture, 0);
            if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
                throw new InvalidOperationException("The window's OpenGL cannot draw into a BGRA texture framebuffer.");
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            Gl.BindTexture(Gl.Texture2D, 0);
        }
        return Frame;
    }

    /// <summary>
    /// Draws what changed of <paramref name="host"/> with <paramref name="renderer"/> into the buffer and the
    /// texture, ready for <see cref="Display"/>; false when nothing changed and there is nothing to show. An
    /// unchanged picture is still to be shown again now and then, from the texture as it stands, for window systems
    /// that drop what a covered window showed.
    /// </summary>
    public bool Prepare(SkiaRenderer renderer, GameHost host)
    {
        var frame = Frame ?? throw new InvalidOperationException("Resize the presenter before drawing.");
        if (damage is null || damage.Renderer != renderer)
            damage = new FrameDamage(renderer);
        var areas = damage.Collect(host, frame.Width, frame.Height);
        ChangedPixels = 0;
        foreach (var area in areas)
            ChangedPixels += (long)area.Width * area.Height;
        if (areas.Count == 0)
            return Raylib.GetTime() - shownAt >= RefreshSeconds;
        renderer.Render(frame.Canvas, host, frame.Width, frame.Height, areas, damage);
        foreach (var area in areas)
            Upload(area);
        return true;
    }

    /// <summary>Pixels the last <see cref="Prepare"/> drew again.</summary>
    public long ChangedPixels { get; private set; }

    /// <summary>Draws the frame into the pixel buffer.</summary>
    public void Draw(SkiaRenderer renderer, GameHost host)
    {
        var frame = Frame ?? throw new InvalidOperationException("Resize the presenter before drawing.");
        renderer.Render(frame.Canvas, host, frame.Width, frame.Height);
    }

    /// <summary>Uploads the pixel buffer and puts it on the window.</summary>
    public void Show()
    {
        Upload();
        Display();
    }

    /// <summary>Copies the pixel buffer into the texture.</summary>
    public void Upload()
    {
        var frame = Frame ?? throw new InvalidOperationException("Resize the presenter before showing.");
        Upload(new SKRectI(0, 0, frame.Width, frame.Height));
    }

    /// <summary>Copies one area of the pixel buffer into the same area of the texture.</summary>
    private void Upload(SKRectI area)
    {
        var frame = Frame!;
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.PixelStorei(Gl.UnpackRowLength, frame.RowBytes / 4);
        var first = frame.Pixels + (area.Top * frame.RowBytes) + (area.Left * 4);
        Gl.TexSubImage2D(Gl.Texture2D, 0, area.Left, area.Top, area.Width, area.Height, Gl.Bgra, Gl.UnsignedByte, first);
        Gl.PixelStorei(Gl.UnpackRowLength, 0);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>Draws the texture on the window and swaps it in.</summary>
    public void Display()
    {
        var frame = Frame ?? throw new InvalidOperationException("Resize the presenter before showing.");
        Raylib.BeginDrawing();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, framebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        // The buffer's first row is the top of the picture and the texture's is its bottom: the blit turns it over.
        Gl.BlitFramebuffer(0, 0, frame.Width, frame.Height, 0, frame.Height, frame.Width, 0, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        // EndDrawing would also save its own screenshotNNN.png into the working folder whenever F12 is down; the
        // game writes its own F12 capture, so the frame is ended with the steps EndDrawing takes apart from that.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        shownAt = Raylib.GetTime();
    }

    public void Dispose()
    {
        Release();
    }

    private void Release()
    {
        if (Frame is null)
            return;
        unsafe
        {
            var id = framebuffer;
            Gl.DeleteFramebuffers(1, &id);
            id = texture;
            Gl.DeleteTextures(1, &id);
        }
        Frame.Dispose();
        Frame = null;
    }
}
