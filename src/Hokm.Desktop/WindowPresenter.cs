using Hokm.Engine;
using Hokm.Engine.Skia;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Hokm.Desktop;

/// <summary>
/// Puts a drawn frame on the window: Skia draws into one BGRA pixel buffer of the window's size (its fast format
/// here), the pixels go into one texture, and a one-line shader swaps blue and red as the texture is drawn.
/// Needs an open window; main thread only.
/// </summary>
public sealed class WindowPresenter : IDisposable
{
    private const string SwapRedBlue = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).bgr, 1.0); }
        """;

    private readonly Shader shader;
    private Texture2D texture;

    public WindowPresenter()
    {
        shader = Raylib.LoadShaderFromMemory(null, SwapRedBlue);
    }

    /// <summary>The pixel buffer of the last frame, or null before the first.</summary>
    public OffscreenFrame? Frame { get; private set; }

    /// <summary>Matches the buffer and texture to the window's pixel size.</summary>
    public OffscreenFrame Resize(int width, int height)
    {
        if (Frame is { } current && current.Width == width && current.Height == height)
            return current;
        Release();
        Frame = new OffscreenFrame(width, height);
        var blank = Raylib.GenImageColor(width, height, Color.Black);
        texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        return Frame;
    }

    /// <summary>Draws <paramref name="host"/> with <paramref name="renderer"/> and shows it.</summary>
    public void Present(SkiaRenderer renderer, GameHost host)
    {
        Draw(renderer, host);
        Show();
    }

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
        unsafe
        {
            Raylib.UpdateTexture(texture, (void*)frame.Pixels);
        }
    }

    /// <summary>Draws the texture on the window and swaps it in.</summary>
    public void Display()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexture(texture, 0, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(shader);
    }

    private void Release()
    {
        if (Frame is null)
            return;
        Raylib.UnloadTexture(texture);
        Frame.Dispose();
        Frame = null;
    }
}
