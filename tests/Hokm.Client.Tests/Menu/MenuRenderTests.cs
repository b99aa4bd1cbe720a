/*
 * Brings the menu to a named scene, checks that its texts fit, and draws it into a frame that is
 * saved as a PNG. Scenes supplies the scene and language pairs, Stage taps and waits until the
 * scene stands, and DrawWhereEveryTextFits measures before it renders. The renderer that measures
 * the texts is also the one that draws them, so the widths checked are those of the picture. The
 * frames go to a temporary folder removed in Dispose, unless HOKM_RENDER_DIR names a folder to
 * keep them in.
 */
using Hokm.Client.Localization;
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
    /// <summary>
    /// Null when the variable is unset or empty, and that null is also what allows Dispose to
    /// delete the folder.
    /// </summary>
    private static readonly string? KeptFolder = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives every case its own temporary
    /// folder and Dispose can't remove the frames of another.
    /// </summary>
    private readonly string folder = KeptFolder ?? Path.Combine(Path.GetTempPath(), "hokm-menu-renders-" + Guid.NewGuid().ToString("N"));

    /// <summary>The pictures the program draws with, the table's avatars among them (matchmaking shows them).</summary>
    private static ImageLibrary GameImages()
    {
        var images = new ImageLibrary();
        Hokm.Engine.Skia.Art.GameArt.Register(images);
        return images;
    }

    /// <summary>
    /// The second value is the language, 0 for Persian and 1 for English. Names that Stage has no
    /// case for, such as StrikePanel, must be spelled exactly like a PanelIndex member.
    /// </summary>
    public static TheoryData<string, int> Scenes() => new()
    {
        { "main", 0 }, { "main", 1 }, { "carousel", 0 }, { "carousel", 1 }, { "matchmaking", 0 }, { "matchmaking", 1 },
        { "revealed", 0 }, { "revealed", 1 }, { "settings", 0 }, { "settings", 1 }, { "gems", 0 }, { "gems", 1 }, { "headermenu", 0 }, { "headermenu", 1 }, { "error", 0 }, { "error", 1 },
        { "StrikePanel", 0 }, { "StrikePanel", 1 }, { "LadderRewardPanel", 0 }, { "LadderRewardPanel", 1 }, { "RankPanel", 0 }, { "RankPanel", 1 },
        { "SpinWheel", 0 }, { "SpinWheel", 1 }, { "Rate", 0 }, { "Rate", 1 }, { "Leaderboard", 0 }, { "Leaderboard", 1 }, { "News", 0 }, { "News", 1 },
        { "tutorial", 0 }, { "tutorial", 1 }, { "tutorialname", 0 }, { "tutorialname", 1 }, { "rules", 0 }, { "popup", 0 }, { "popup", 1 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Every_text_of_the_scene_fits_its_box_and_the_frame_is_drawn(string scene, int language)
    {
        // Twenty gems make the play button of League0 open the not-enough-gems panel, and the
        // tutorial and rules scenes need a first run to start from.
        await using var bed = await MenuTestBed.Open(language, gems: scene == "gems" ? 20 : 500, firstRun: scene.StartsWith("tutorial", StringComparison.Ordinal) || scene == "rules");
        Stage(bed, scene);

        using var frame = DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"menu-{scene}-{(language == 1 ? "en" : "fa")}.png"));
        // Every 24th pixel is sampled both ways, 54 columns by 30 rows or 1620 points. More than
        // 50 different colours among them rules out a blank or nearly blank frame.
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
        // Wrapping, hidden and empty texts are left out. One unit of overshoot is allowed, so a
        // text 201 wide passes in a box of 200 and one of 201.5 is listed with both widths.
        var tooWide = bed.Host.Screens.ActiveRoot!.GetComponentsInChildren<Text>()
            .Where(t => t.Node.ActiveInHierarchy && !t.Wrap && t.Value.Length > 0)
            .Select(t => (t, Width: renderer.MeasureText(t).Width))
            .Where(m => m.Width > m.t.Node.Size.X + 1f)
            .Select(m => $"{m.t.Node.Name} \"{m.t.Value}\" {m.Width:0} > {m.t.Node.Size.X:0}")
            .ToList();
        Assert.Empty(tooWide);
        Assert.Empty(bed.Host.Errors);

        // The caller owns the returned frame and has to dispose it.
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
                // The first move gets time to finish before the second is asked for.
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
                // The avatars come out as 1, 4, 7 and 10. The list is filled before UsersInfo is
                // raised, so the players are there when the menu sees the flag.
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
            case "tutorial":
                bed.Host.RunFor(1f);
                break;
            case "tutorialname" or "rules":
                // Set before the character is chosen, so it already holds when the later steps
                // run. Both scenes share the path up to the name, and only rules taps NextButton
                // once more.
                bed.Infos.rulePanel = true;
                bed.Host.Tap(TutorialManager.instance!.SelectCharacterAnimation!.characters[3]);
                bed.Host.RunFor(0.5f);
                bed.Host.Tap(bed.Find("NextButton"));
                bed.Host.RunFor(1f);
                if (scene == "rules")
                {
                    bed.Host.Tap(bed.Find("NextButton"));
                    bed.Host.RunFor(1f);
                }
                break;
            case "popup":
                PopUpNotificationManager.instance!.ShowPopUp(Texts.Pick("درخواست دوستی فرستاده شد.", "Your friend request was sent."));
                bed.Host.RunFor(1.8f);
                break;
            default:
                // The parse is case-sensitive, so main matches no panel and simply waits a second
                // on the opened menu.
                if (Enum.TryParse<PanelIndex>(scene, out var panel))
                {
                    // The record is filled before the switch, whichever panel is asked for, so
                    // that the news and leaderboard panels have something to show when they open.
                    bed.Infos.NewsTitle = Texts.Pick("به حکم خوش آمدی!", "Welcome to Hokm!");
                    bed.Infos.Newsdescription = "هر روز یک دست بازی کن تا زنجیره پاداش ادامه پیدا کنه و جایزه‌های بزرگ‌تر بگیری.";
                    bed.Infos.newsLink = "https://hokm.example/news";
                    bed.Infos.WeeklyRankReward = 2;
                    bed.Infos.WeeklyScoreReward = 500;
                    PanelManager.instance!.SwitchPanel((int)panel);
                }
                bed.Host.RunFor(1f);
                break;
        }
    }

    public void Dispose()
    {
        renderer.Dispose();
        // The folder may be missing when a case failed before its frame was written, hence the
        // check.
        if (KeptFolder is null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
