/*
 * Plays a first start against a real server: the tutorial is walked through by taps and key
 * presses, and the chosen name and avatar are then looked for in the account, the stored
 * preferences and the menu header. Setup stops with the tutorial running, and the test carries on
 * from there. After the tutorial the account is fetched again and the menu rebuilt, so the last
 * checks do not rest on what the first menu held.
 */
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class FirstRunTutorialTests : IAsyncLifetime
{
    private ClientAgainstServer run = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync();
        run.StartClient(firstRun: true);
        run.RunUntil(() => TutorialManager.instance is { IsRunning: true } && run.Infos.PlayerName.Length > 0, 30, "the tutorial");
    }

    public async Task DisposeAsync() => await run.DisposeAsync();

    private Node Find(string name) => run.Host.Screens.ActiveRoot!.FindDeep(name) ?? throw new InvalidOperationException("no node " + name);

    private void Tap(string name) => Tap(() => Find(name), name);

    /// <summary>
    /// The node is looked up afresh on each poll and once more for the tap, so one replaced while
    /// waiting is not tapped by mistake. With a name, Find throws when the node is missing, so it
    /// must already be in the tree, though it may still be inactive or growing.
    /// </summary>
    private void Tap(Func<Node> find, string what)
    {
        run.RunUntil(() => find() is { ActiveInHierarchy: true } node && ClientAgainstServer.FullSize(node), 5, what + " on screen");
        run.Host.Tap(find());
        run.Host.Step();
    }

    [Fact]
    public void A_fresh_start_runs_the_tutorial_and_the_header_shows_the_chosen_name_and_avatar_from_the_server()
    {
        var tutorial = TutorialManager.instance!;
        Assert.False(MainMenuHandler.instance!.IsReady);
        Assert.Equal(0f, MainMenuHandler.instance.footerCanvas!.Opacity);

        Tap(() => tutorial.SelectCharacterAnimation!.characters[4], "the tutorial's avatar 4");
        Tap("NextButton");
        run.Host.Tap(tutorial.PlayerName!.Node);
        // One Backspace per character of the name present at the start; the loop walks that first
        // string, so the shrinking field does not cut it short.
        foreach (var _ in tutorial.PlayerName.Text)
            run.Host.Press(Key.Backspace);
        run.Host.Type("Nasrin");
        Tap("NextButton");
        Tap("RulesCloseButton");
        run.RunUntil(() => MainMenuHandler.instance is { IsReady: true } && run.Infos.PlayerName == "Nasrin", 15, "the menu with the new name");

        Assert.Equal(1, PlayerPrefs.GetInt("tutorial"));
        Assert.Equal(4, run.Infos.avatar);

        // Kept to tell the menus apart: a different instance proves that the fetch led to a new
        // menu, where IsReady alone could be met by the old one.
        var first = MainMenuHandler.instance;
        run.Api.GetUserinfo(0);
        run.RunUntil(() => MainMenuHandler.instance is { } menu && !ReferenceEquals(menu, first), 15, "the menu again");
        // Reached again without a game, the menu counts as fresh: its chain may show panels first.
        run.RunUntilMenuReady(20, "the menu after its chain");
        Assert.Equal(("Nasrin", 4), (run.Infos.PlayerName, run.Infos.avatar));
        Assert.Equal("Nasrin", Find("PlayerName").GetComponent<Text>()!.Value);
        Assert.Equal(4, PlayerPrefs.GetInt("avatar"));
        // Paints a detached avatar with number 4 and compares its fill colours with the header's,
        // so the test needs no colour values of its own.
        var chosen = Kit.Avatar(new Node("Probe"), "Avatar", System.Numerics.Vector2.Zero, 10f);
        Kit.SetAvatar(chosen, 4);
        Assert.Equal(chosen.GetComponent<Shape>()!.Fill!.Colors, MainMenuHandler.instance!.Avatar!.GetComponent<Shape>()!.Fill!.Colors);
        Assert.False(TutorialManager.instance is { IsRunning: true });
        Assert.Empty(run.Host.Errors);
    }
}
