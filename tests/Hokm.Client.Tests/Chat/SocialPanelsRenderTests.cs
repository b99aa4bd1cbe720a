/*
 * Draws each social panel once per language and fails when a text does not fit. Scenes supplies
 * the pairs of scene and language, Stage brings the named panel up on an opened menu bed and runs
 * the host forward, and MenuRenderTests.DrawWhereEveryTextFits then draws the frame and writes it
 * to the folder. Gates does the staging for the three chat gate scenes, which differ only in the
 * account state set before the panels open.
 */
using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Chat;
using Hokm.Client.Platform;
using Hokm.Client.Tests.Menu;
using Hokm.Engine;
using Hokm.Engine.Skia;
using Hokm.Protocol;

namespace Hokm.Client.Tests.Chat;

/// <summary>
/// Draws the chat-table, friendly-game, moderation and sign-in panels in both languages: every one-line text fits its
/// box, and the frames go to $HOKM_RENDER_DIR (when set) for a person to look at.
/// </summary>
public sealed class SocialPanelsRenderTests
{
    /// <summary>
    /// An empty variable counts as unset, so null reliably means that the frames are temporary and
    /// may be deleted.
    /// </summary>
    private static readonly string? KeptFolder = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
    /// <summary>
    /// xUnit makes a new instance for each case, so every temporary folder has its own name and
    /// deleting it cannot touch another case's frames.
    /// </summary>
    private readonly string folder = KeptFolder ?? Path.Combine(Path.GetTempPath(), "hokm-social-renders-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Eleven scenes in two languages give 22 cases. A new name also needs a case in Stage: its
    /// switch has no default, so an unknown name would draw the bare menu without failing.
    /// </summary>
    public static TheoryData<string, int> Scenes()
    {
        var scenes = new TheoryData<string, int>();
        foreach (var scene in new[] { "choice", "invitations", "waiting", "invitation", "requestsent", "mute", "nochattime", "pause", "signin", "settings", "linked" })
        {
            scenes.Add(scene, 0);
            scenes.Add(scene, 1);
        }
        return scenes;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task The_panel_is_drawn_with_every_text_in_its_box(string scene, int language)
    {
        // The stored email is the only difference between "settings" and "linked", which share one
        // case in Stage. It is written before the bed opens.
        await using var bed = await MenuTestBed.Open(language,
            before: b => b.Store.SetString(Hokm.Client.Api.NetHandler.EmailKey, scene == "linked" ? "sara.ahmadi@example.com" : ""));
        var images = new ImageLibrary();
        Hokm.Engine.Skia.Art.GameArt.Register(images);
        using var renderer = new SkiaRenderer(FontLibrary.Bundled, images);
        await Stage(bed, scene);
        try
        {
            // The frame is disposed at the end of the try block, before the finally block deletes
            // the folder.
            using var frame = MenuRenderTests.DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"social-{scene}-{(language == 1 ? "en" : "fa")}.png"));
        }
        finally
        {
            // The folder may not exist if the drawing failed early, and a folder chosen through
            // the variable is never deleted.
            if (KeptFolder is null && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task Stage(MenuTestBed bed, string scene)
    {
        var tables = ChatTables.instance!;
        switch (scene)
        {
            case "choice":
                tables.OpenChoicePanel();
                bed.Host.RunFor(2.5f);
                break;
            case "invitations":
                ChatTableTests.ShowPublicChat(bed);
                // The names mix Latin and Persian script, so both are measured in either language,
                // and the distinct room ids keep the three invitations apart.
                foreach (var (room, name, type) in new[] { ("a", "Parisa Ahmadi", "1"), ("b", "رضا", "3"), ("c", "Kourosh", "5") })
                {
                    await bed.Peer.Message(Destinations.GeneralChatTopic,
                        $$"""{"event":"Invite","user":{"avatar":4,"name":"{{name}}","score":"640","league":2},"tableType":"{{type}}","roomId":"{{room}}","timeout":30,"created":"2026-01-01T00:00:00Z"}""");
                }
                bed.StepUntil(() => bed.Socket.matchReqLists.Count == 3, "three invitations");
                bed.Host.RunFor(6f);
                break;
            case "waiting":
                tables.CreatFriendlyMatch(2);
                bed.Host.RunFor(8f);
                break;
            case "invitation":
                tables.ShowInvitationPanel();
                bed.Host.RunFor(5f);
                break;
            case "requestsent":
                tables.ShowFriendlyRequestSent();
                bed.Host.RunFor(5f);
                break;
            case "mute" or "nochattime" or "pause":
                Gates(bed, scene);
                break;
            case "signin":
                var signIn = bed.Host.PersistentRoot.Add(new Node("GoogleSignIn")).AddComponent(new StandInGoogleSignIn(_ => "stand-in.token"));
                signIn.SignIn(new GoogleSignInConfiguration(ClientApp.Settings.GoogleWebClientId), _ => { });
                // Fills the field without raising its change callback, so that the panel is drawn
                // with a long text in it.
                bed.Host.Overlay.FindDeep("Address")!.GetComponent<InputField>()!.SetTextWithoutNotify("sara@example.com");
                bed.Host.RunFor(0.8f);
                break;
            case "settings" or "linked":
                // The menu's own hints over the footer fade first; the Google row sits where they show.
                bed.Host.RunFor(8f);
                bed.OpenSettings();
                bed.Host.RunFor(0.8f);
                break;
        }
    }

    /// <summary>The gate panels in an area the size the public chat gives them, over the menu.</summary>
    private static void Gates(MenuTestBed bed, string scene)
    {
        var area = bed.Host.Screens.ActiveRoot!.Add(new Node("PublicChat") { Size = new Vector2(1200f, 860f) });
        Hokm.Client.Ui.Kit.Solid(area, "Back", Vector2.Zero, area.Size, Hokm.Client.Ui.Palette.PanelDeep, 30f);
        var gates = PublicChatGatePanels.Build(area, new Vector2(380f, 380f), new Vector2(0f, -370f), new Vector2(1000f, 90f), out var pause);
        bed.Net.chatDisabled = true;
        bed.Infos.validated = true;
        bed.Infos.chatTimeoutSec = 8;
        // For "nochattime" the chat time ended five seconds ago; the other two scenes have five
        // hours left, so that an expired time is not what they show.
        bed.Infos.chatEndTime = scene == "nochattime" ? bed.Host.Clock.LocalNow.AddSeconds(-5) : bed.Host.Clock.LocalNow.AddHours(5);
        bed.Infos.chatBanned = scene == "mute";
        // A ban of 25 hours and 7 minutes makes the remaining time longer than one day.
        gates.endBanTime = bed.Host.Clock.LocalNow.AddHours(25).AddMinutes(7);
        gates.Open();
        // The pause starts with a sent text, after the gates are open. The host then runs 2.3
        // seconds, less than the 8 in chatTimeoutSec, so the frame is taken during the pause.
        if (scene == "pause")
            pause.TextSent("salam");
        bed.Host.RunFor(2.3f);
    }
}
