/*
 * Tests what follows from choosing a league: the gem check, the matchmaking screen, cancelling,
 * the filled seats and the free table. A tap on a Play button either opens a notice or opens
 * matchmaking, stores SelectedLeague and sends a create request. Tests read the panels and the
 * store on the client's side, and the frames received by the bed's peer on the server's side.
 * Frames may arrive some steps after the tap, so StepUntil waits for them before they are counted.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class LeagueChoiceTests
{
    private static void ChooseFirstTable(MenuTestBed bed) => bed.Host.Tap(bed.Find("League0").Find("PlayButton")!);

    /// <summary>
    /// The first table costs 100 gems: exactly 100 is enough, 99 is not.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(101, true)]
    [InlineData(99, false)]
    public async Task A_table_may_be_chosen_with_gems_equal_to_its_fee(int gems, bool chosen)
    {
        await using var bed = await MenuTestBed.Open(gems: gems);

        ChooseFirstTable(bed);
        bed.Host.RunFor(0.3f);

        Assert.Equal(chosen, bed.Menu.MatchMakingPanel!.Active);
        Assert.Equal(!chosen, bed.Menu.NotEnoughGemsPanel!.Active);
        if (!chosen)
        {
            // Extra time for a request that should not come; checking at once could pass merely
            // because it had not arrived yet.
            bed.Host.RunFor(0.5f);
            Assert.Empty(bed.Sent("/app/rooms/create"));
            Assert.False(bed.Store.HasKey("SelectedLeague"));
            return;
        }
        bed.StepUntil(() => bed.Sent("/app/rooms/create").Count == 1, "create");
        // The request names the table as the string "1" while the stored index is 0, so the two
        // numberings differ by one. The fallback of -1 keeps a missing key from looking like index
        // 0.
        Assert.Equal("1", JsonNode.Parse(bed.Sent("/app/rooms/create")[0].Body)!["type"]!.GetValue<string>());
        Assert.Equal(0, bed.Store.GetInt("SelectedLeague", -1));
        Assert.True(bed.Menu.openedMatchMakingPanel);
    }

    [Fact]
    public async Task The_not_enough_gems_notice_closes_with_its_button_and_the_menu_scrolls_again()
    {
        await using var bed = await MenuTestBed.Open(gems: 10);
        ChooseFirstTable(bed);
        bed.Host.RunFor(0.4f);
        Assert.True(bed.Menu.dontLetScroll);

        bed.Host.Tap(bed.Find("OkButton"));

        Assert.False(bed.Menu.NotEnoughGemsPanel!.Active);
        Assert.False(bed.Menu.dontLetScroll);
        // Closing the notice must also take it off the history, leaving the main panel alone.
        Assert.Equal([bed.Menu.MainPanel!], bed.Menu.panelHistory);
    }

    [Fact]
    public async Task Cancelling_is_sent_once_per_opening_of_the_matchmaking_screen()
    {
        await using var bed = await MenuTestBed.Open();
        ChooseFirstTable(bed);
        bed.Host.RunFor(0.3f);

        bed.Host.Tap(bed.Find("CancelButton"));
        // Matchmaking is already closed by the button, so Escape now asks about quitting instead
        // of cancelling again, and the second Escape answers that question.
        bed.Host.Press(Key.Escape);
        Assert.True(bed.Menu.IsAskingToQuit);
        bed.Host.Press(Key.Escape);
        // A direct call after the screen has closed must send nothing more.
        bed.Menu.CancelMatch();
        bed.StepUntil(() => bed.Sent("/app/rooms/create").Count == 1 && bed.Peer.Received.Any(r => r.Frame["destination"]?.EndsWith("/cancel") == true), "cancel");
        // Leaves time for a wrongly repeated cancel to arrive before exactly one is asserted.
        bed.Host.RunFor(0.3f);

        Assert.Single(bed.Peer.Received, r => r.Frame["destination"]?.EndsWith("/cancel") == true);
        Assert.Equal([bed.Menu.MainPanel!], bed.Menu.panelHistory);
        Assert.False(bed.Menu.MatchMakingPanel!.Active);

        // A new opening allows one more cancel. This time pausing the app brings it about, and the
        // total for both openings becomes 2.
        ChooseFirstTable(bed);
        bed.Host.RunFor(0.3f);
        AppLifecycle.SetPaused(true);
        AppLifecycle.SetPaused(false);
        bed.StepUntil(() => bed.Peer.Received.Count(r => r.Frame["destination"]?.EndsWith("/cancel") == true) == 2, "second opening's cancel");
        Assert.False(bed.Menu.MatchMakingPanel.Active);
    }

    [Fact]
    public async Task Without_an_open_socket_the_choice_shows_the_connection_error_and_stays_on_the_menu()
    {
        // The socket stays closed, so the choice must stop before anything is stored or the
        // matchmaking panel opens.
        await using var bed = await MenuTestBed.Open(connect: false);
        ChooseFirstTable(bed);

        Assert.True(bed.Menu.ConnectionError!.Active);
        Assert.False(bed.Menu.MatchMakingPanel!.Active);
        Assert.False(bed.Store.HasKey("SelectedLeague"));
    }

    [Fact]
    public async Task Known_seats_reveal_the_pictures_and_names_end_cancelling_and_the_table_loads_through_the_menu()
    {
        await using var bed = await MenuTestBed.Open();
        ChooseFirstTable(bed);
        bed.Host.RunFor(2f);

        // The seats are filled in directly on the socket object; the open screen picks them up
        // during the host time that follows.
        bed.Socket.users = Enumerable.Range(0, 4).Select(i => new global::Hokm.Client.Realtime.user { userid = "u" + i, name = "Player" + i, avatar = i }).ToList();
        bed.Socket.UsersInfo = true;
        bed.Host.RunFor(0.2f);

        var screen = bed.Menu.MatchMakingPanel!.GetComponent<MatchmakingScreen>()!;
        Assert.All(screen.pictures, p => Assert.True(p.IsRevealed));
        // A face that is not active yields null, so a picture that is loaded but still hidden
        // fails the comparison.
        Assert.Equal(["avatar/0", "avatar/1", "avatar/2", "avatar/3"], screen.pictures.Select(p => p.face!.Node.Active ? p.face.Source : null));
        Assert.Equal(["Player0", "Player1", "Player2", "Player3"], screen.names.Select(n => n.Value));
        Assert.False(screen.cancelButton!.Active);
        // Once the seats are known the match can no longer be cancelled, so the panel must stay
        // open.
        bed.Menu.CancelMatch();
        Assert.True(bed.Menu.MatchMakingPanel.Active);

        bed.Menu.LoadGameScreen();
        // The change of screen is checked after one further step of the host.
        bed.Host.Step();
        Assert.Equal("Game", bed.Host.Screens.ActiveName);
    }

    [Theory]
    [InlineData(true, "Germany", true)]
    [InlineData(true, "Iran", false)]
    [InlineData(false, "Germany", false)]
    public async Task Google_play_players_outside_iran_get_the_free_table_which_is_created_as_free(bool googlePlay, string country, bool free)
    {
        // The platform and country are set before the menu opens, as they decide which group of
        // tables it shows. Both conditions are needed: Google Play and a country other than Iran.
        await using var bed = await MenuTestBed.Open(before: b => (b.Net.GooglePlay, b.Net.country) = (googlePlay, country));
        Assert.Equal(free, bed.Find("FreeLeague").Active);
        Assert.Equal(!free, bed.Find("NormalLeagues").Active);
        if (!free)
            return;

        bed.Host.Tap(bed.Find("FreeLeagueCard").Find("PlayButton")!);

        bed.StepUntil(() => bed.Sent("/app/rooms/create").Count == 1, "create");
        Assert.Equal("free", JsonNode.Parse(bed.Sent("/app/rooms/create")[0].Body)!["type"]!.GetValue<string>());
        // The free table is stored as index 5, following the ordinary cards 0 to 4, and its
        // request carries "free" in place of a number.
        Assert.Equal(5, bed.Store.GetInt("SelectedLeague"));
    }
}
