using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hokm.Client.Menu;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;
using Hokm.Server.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.EndToEnd.Tests.Menu;

/// <summary>
/// A league game against the real server, then the menu's way back: the rank panel (and the level-up when the game
/// raised the level), the all-time board with the experience the server booked, and another player's profile from
/// a row of that board.
/// </summary>
public sealed class BoardsAndProfilesTests : IAsyncLifetime
{
    private const int League = 1;
    private const string RivalName = "Rival";
    private const int RivalXp = 500;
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
    public async Task After_a_game_the_rank_panel_shows_the_all_time_board_lists_the_booked_experience_and_a_row_opens_that_players_profile()
    {
        var rivalId = await RegisterRivalWithBookedExperience();
        var before = (run.Infos.level, run.Infos.xp, run.Infos.xpTarget);
        var won = PlayLeagueGameAsTheTableWould();

        PostGamePanels.OnLeftMatch();
        run.Api.GetUserinfo(0);
        // The new player's first game was the first of a streak day, whose panel opens the chain before the rank panel.
        var streakShown = false;
        run.RunUntil(() =>
        {
            streakShown |= StrikePanel.instance is { Node.Active: true };
            run.TapChainPanelAway(keep: PanelIndex.RankPanel);
            return PostGamePanels.instance is { rankPanel.Node.Active: true };
        }, 20, "the rank panel in the opening chain");
        Assert.True(streakShown);
        var panels = PostGamePanels.instance!;
        var booked = BookedExperience(won);
        var levelUp = won && run.Infos.level > before.level;
        Console.WriteLine($"league game won: {won}; level and experience {before} before, {(run.Infos.level, run.Infos.xp, run.Infos.xpTarget)} after");
        run.RunUntil(() => ClientAgainstServer.FullSize(panels.rankButton!.Node), 5, "the rank panel opened");
        Tap(panels.rankButton!.Node);
        if (levelUp)
        {
            run.RunUntil(() =>
            {
                run.TapChainPanelAway();
                return panels.Showing?.Name == "LevelUpPanel" && panels.levelUpPanel!.levelText!.Value.Length > 0;
            }, 10, "the level-up panel after the chain, filled");
            Assert.Equal(before.level.ToString(System.Globalization.CultureInfo.InvariantCulture), panels.levelUpPanel!.levelText!.Value);
            run.RunUntil(() => panels.levelUpPanel.Finished, 10, "the level-up sequence");
            Assert.Equal(run.Infos.level - before.level, panels.levelUpPanel.LevelUps);
            Tap(panels.levelUpButton!);
        }
        run.RunUntilMenuReady(10, "the menu after the chain");
        run.RunUntil(() => panels.Showing is null, 5, "the last post-game panel closed");
        Assert.False(StrikePanel.instance!.Node.Active);

        Tap(Find("ButtonLeaderboard"));
        var board = LeaderBoard.instance!;
        Tap(board.tabs!.Buttons[1]);
        run.RunUntil(() => board.Parent!.Rows.Count == 2 && board.PlayerLeaderBoardElement!.Node.Active, 10, "the all-time board");
        var rows = board.Parent!.Rows.Select(r => r.GetComponent<ButtonLeaderboardelement>()!).ToList();
        Assert.Equal([rivalId, run.Infos.UserId], rows.Select(r => r.Userid));
        Assert.Equal([RivalXp.ToString(System.Globalization.CultureInfo.InvariantCulture), booked], rows.Select(r => r.Score!.Value));
        Assert.Equal(("2", booked), (board.PlayerLeaderBoardElement!.Rank!.Value, board.PlayerLeaderBoardElement.Score!.Value));

        Tap(rows[0].Node);
        var menu = MainMenuHandler.instance!;
        run.RunUntil(() => menu.otherProfile!.Active, 10, "the rival's profile");
        Assert.Equal(RivalName, menu.otherProfile!.FindDeep("PlayerName")!.GetComponent<Text>()!.Value);
        Assert.Equal(rivalId, Hokm.Client.Api.OtherInfos.Instance.UserId);
        Assert.False(menu.Loading!.Active);

        Tap(menu.otherProfile.FindDeep("ButtonFriendRequest")!);
        run.RunUntil(() => menu.FriendRequestSentPanel!.Active, 10, "the friend request sent notice");
        Assert.Empty(run.Host.Errors);
    }

    /// <summary>
    /// Plays a league game to its end with the test's own table player and stores what the table stores: the score at
    /// the start, and on a win the experience and target before the game.
    /// </summary>
    private bool PlayLeagueGameAsTheTableWould()
    {
        PlayerPrefs.SetInt("BeforeGameScore", run.Infos.score);
        var player = run.Host.PersistentRoot.Add(new Node("Table")).AddComponent(new TablePlayer());
        run.Socket.Table = player;
        run.Socket.SendCreate(League, friendly: false, chatMatch: false);
        run.RunUntil(() => player.GameWinner is not null, 120, "the end of the game");
        // A fast game may end before the table screen has come up; the way back to the menu starts from the table.
        run.RunUntil(() => run.Host.Screens.ActiveName == "Game", 10, "the table screen");
        var won = player.GameWinner == 0;
        if (won)
        {
            PlayerPrefs.SetInt("TemCurrentXp", (int)run.Infos.xp);
            PlayerPrefs.SetInt("TemTargetXp", (int)run.Infos.xpTarget);
        }
        player.Node.Destroy();
        return won;
    }

    /// <summary>The experience the server's table books for a win or a loss, from the configuration it runs with.</summary>
    private static string BookedExperience(bool won)
    {
        var table = Hokm.Server.Configuration.ConfigTree.Load(null).Root.GetProperty("tables")[League - 1];
        return table.GetProperty(won ? "win" : "lose").GetProperty("xp").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A second account, named, with experience booked by the server's own book, far ahead of one game's.</summary>
    private async Task<string> RegisterRivalWithBookedExperience()
    {
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        var registered = await http.PostAsync("api/register", new StringContent("{}", Encoding.UTF8, "application/json"));
        var token = JsonNode.Parse(await registered.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var named = await http.PostAsync("api/account", new StringContent($$"""{"name":"{{RivalName}}","avatar":3}""", Encoding.UTF8, "application/json"));
        Assert.True(named.IsSuccessStatusCode, await named.Content.ReadAsStringAsync());
        var account = JsonNode.Parse(await http.GetStringAsync("api/account"))!;
        var id = account["id"]!.GetValue<string>();
        var book = run.Server.Services.GetRequiredService<IEconomyBook>();
        var match = Guid.NewGuid().ToString("N");
        Assert.True(book.TryChargeFee(match, id, 0));
        book.BookResult(match, [new GameResultEntry(id, 0, RivalXp, 10, Won: true)]);
        return id;
    }

    /// <summary>Lets what is opening settle, taps the node, and lets what the tap started play.</summary>
    private void Tap(Node node)
    {
        Settle();
        run.Host.Tap(node);
        Settle();
    }

    private void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(0.6);
        run.RunUntil(() => DateTime.UtcNow >= until, 2, "the animations");
    }
}
