using Hokm.Client.Menu;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Client.Tests.Menu;

/// <summary>
/// Draws the menu's screens off-screen in both languages: every text must fit its box, and the frames are written
/// as PNG files (to $HOKM_RENDER_DIR when set) for a person to look at.
/// </summary>
public sealed class MenuRenderTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly SkiaRenderer renderer = new(FontLibrary.Bundled, GameImages());
    private static readonly string? KeptFolder = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
    private readonly string folder = KeptFolder ?? Path.Combine(Path.GetTempPath(), "hokm-menu-renders-" + Guid.NewGuid().ToString("N"));

    /// <summary>The pictures the program draws with, the table's avatars among them (matchmaking shows them).</summary>
    private static ImageLibrary GameImages()
    {
        var images = new ImageLibrary();
        Hokm.Engine.Skia.Art.GameArt.Register(images);
        return images;
    }

    public static TheoryData<string, int> Scenes() => new()
    {
        { "main", 0 }, { "main", 1 }, { "carousel", 0 }, { "carousel", 1 }, { "matchmaking", 0 }, { "matchmaking", 1 },
        { "revealed", 0 }, { "revealed", 1 }, { "settings", 0 }, { "settings", 1 }, { "gems", 0 }, { "gems", 1 }, { "headermenu", 0 }, { "headermenu", 1 }, { "error", 0 }, { "error", 1 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Every_text_of_the_scene_fits_its_box_and_the_frame_is_drawn(string scene, int language)
    {
        await using var bed = await MenuTestBed.Open(language, gems: scene == "gems" ? 20 : 500);
        Stage(bed, scene);

        using var frame = DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"menu-{scene}-{(language == 1 ? "en" : "fa")}.png"));
        var colours = new HashSet<uint>();
        for (var y = 0; y < Height; y += 24)
        {
            for (var x = 0; x < Width; x += 24)
                colours.Add((uint)frame.GetPixel(x, y));
        }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours drawn");
    }

    /// <summary>Checks that every one-line text on screen fits its box, then draws the frame and writes it to <paramref name="path"/>.</summary>
    internal static OffscreenFrame DrawWhereEveryTextFits(SkiaRenderer renderer, MenuTestBed bed, string path)
    {
        var tooWide = bed.Host.Screens.ActiveRoot!.GetComponentsInChildren<Text>()
            .Where(t => t.Node.ActiveInHierarchy && !t.Wrap && t.Value.Length > 0)
            .Select(t => (t, Width: renderer.MeasureText(t).Width))
            .Where(m => m.Width > m.t.Node.Size.X + 1f)
            .Select(m => $"{m.t.Node.Name} \"{m.t.Value}\" {m.Width:0} > {m.t.Node.Size.X:0}")
            .ToList();
        Assert.Empty(tooWide);

        var frame = new OffscreenFrame(Width, Height);
        renderer.Render(frame.Canvas, bed.Host, Width, Height);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        frame.SavePng(path);
        return frame;
    }

    private static void Stage(MenuTestBed bed, string scene)
    {
        switch (scene)
        {
            case "carousel":
                bed.Carousel.MoveToNext();
                bed.Host.RunFor(0.6f);
                bed.Carousel.MoveToNext();
                bed.Host.RunFor(1f);
                break;
            case "matchmaking":
                bed.Host.Tap(bed.Find("League0").Find("PlayButton")!);
                bed.Host.RunFor(1.1f);
                break;
            case "revealed":
                bed.Host.Tap(bed.Find("League0").Find("PlayButton")!);
                bed.Host.RunFor(1f);
                bed.Socket.users = new[] { "Sara", "Bahram", "Shirin", "Kourosh" }
                    .Select((name, i) => new global::Hokm.Client.Realtime.user { userid = "u" + i, name = name, avatar = 3 * i + 1 }).ToList();
                bed.Socket.UsersInfo = true;
                bed.Host.RunFor(0.8f);
                break;
            case "settings":
                bed.OpenSettings();
                bed.Host.RunFor(0.7f);
                break;
            case "headermenu":
                bed.Host.Tap(bed.Find("ButtonSettings"));
                bed.Host.RunFor(0.8f);
                break;
            case "error":
                bed.Menu.ChangeSortLayerForConnectingError();
                bed.Host.RunFor(0.6f);
                break;
            case "gems":
                bed.Host.Tap(bed.Find("League0").Find("PlayButton")!);
                bed.Host.RunFor(0.5f);
                break;
            default:
                bed.Host.RunFor(1f);
                break;
        }
    }

    public void Dispose()
    {
        renderer.Dispose();
        if (KeptFolder is null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
