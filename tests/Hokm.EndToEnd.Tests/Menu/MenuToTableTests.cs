/*
 * Plays the way from the menu through matchmaking to the table, against a server started for each
 * test. xUnit builds a new instance per test and awaits InitializeAsync first, so both tests begin
 * with a connected menu. Input goes through the host as taps and a key press, and RunUntil then
 * steps the run until a condition holds, with a limit and a label for what is awaited.
 */
using System.Globalization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class MenuToTableTests : IAsyncLifetime
{
    private ClientAgainstServer run = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync();
        run.StartClient();
        run.RunUntilMenuConnected();
    }

    public async Task DisposeAsync() => await run.DisposeAsync();

    private Node Find(string name) => run.Host.Screens.ActiveRoot!.FindDeep(name) ?? throw new InvalidOperationException("no node " + name);

    [Fact]
    public void Choosing_the_first_table_goes_through_matchmaking_to_the_table_and_the_account_refresh_comes_back_to_the_menu()
    {
        var menu = MainMenuHandler.instance!;
        Assert.Equal(run.Infos.gem.ToString(CultureInfo.InvariantCulture), Find("GemNumber").GetComponent<Text>()!.Value);
        Assert.True(run.Infos.gem >= MainMenuHandler.RoomFee(1));

        run.Host.Tap(Find("League0").Find("PlayButton")!);
        Assert.True(menu.MatchMakingPanel!.Active);
        // League0 stores index 0, so the default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(MainMenuHandler.SelectedLeagueKey, -1));

        var screen = menu.MatchMakingPanel.GetComponent<MatchmakingScreen>()!;
        run.RunUntil(() => screen.pictures.All(p => p.IsRevealed), 30, "the players' pictures");
        Assert.Equal(Header.ShortName(run.Infos.PlayerName), screen.names[0].Value);
        Assert.All(screen.names, n => Assert.NotEmpty(n.Value));
        Assert.False(screen.cancelButton!.Active);

        run.RunUntil(() => run.Host.Screens.ActiveName == "Game", 10, "the table");
        // The old handler is gone with its screen, so the later checks go through Find and
        // instance again and not through the menu local.
        Assert.Null(MainMenuHandler.instance);

        run.Api.GetUserinfo(0);
        run.RunUntilMenuReady(25, "the menu again");
        Assert.Equal(run.Infos.gem.ToString(CultureInfo.InvariantCulture), Find("GemNumber").GetComponent<Text>()!.Value);
        Assert.Equal(run.Infos.score.ToString(CultureInfo.InvariantCulture), Find("Rankscore").GetComponent<Text>()!.Value);
        // The socket must point to the new menu's handler, not to the one the first choice was
        // made on.
        Assert.Same(MainMenuHandler.instance, run.Socket.RoomScreens);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Cancelling_matchmaking_returns_to_the_main_panel_and_a_new_choice_matches_again()
    {
        var menu = MainMenuHandler.instance!;
        run.Host.Tap(Find("League0").Find("PlayButton")!);
        // Escape is pressed only once a room id has arrived, so the cancel has a joined room to
        // leave.
        run.RunUntil(() => run.Socket.roomId.Length > 0, 10, "the room");
        run.Host.Press(Key.Escape);
        Assert.Equal([menu.MainPanel!], menu.panelHistory);

        run.Host.Tap(Find("League0").Find("PlayButton")!);
        run.RunUntil(() => run.Host.Screens.ActiveName == "Game", 30, "the table after a new choice");
        Assert.Empty(run.Host.Errors);
    }
}
