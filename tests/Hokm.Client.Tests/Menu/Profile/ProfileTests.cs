/*
 * Tests the player's own profile, another player's profile, the avatar choice, the league panel
 * and renaming. Parsing and win-rate text are checked by direct calls; the rest taps through a
 * headless menu and reads the texts shown. Other players' data travels from JSON through
 * NetHandler.ReadOtherProfile into OtherInfos, which the panel then displays. The rename test also
 * runs a scripted HTTP server, so it has to wait in real time as well as host time.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.Menu;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Tests.Api;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu.Profile;

public sealed class ProfileTests
{
    private const string Bahram = """
        {"name":"Bahram","avatar":"","xp":20,"win":12,"loss":8,"league":3,"level":5,"friends":9,"medal":{"items":{"1":1,"2":3,"3":0}}}
        """;

    /// <summary>
    /// 3 of 7 is 42.86 percent and rounds to 43. No wins at all gives a bare percent sign without a
    /// digit.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "43%")]
    [InlineData(0, 5, "%")]
    [InlineData(5, 5, "100%")]
    public void The_win_rate_is_rounded_to_a_whole_percent(int win, int games, string text) =>
        Assert.Equal(text, ProfileView.WinRateText(win, games));

    [Fact]
    public void Another_players_profile_is_read_member_by_member_and_an_empty_avatar_is_avatar_0()
    {
        // Starts from avatar 7, so the expected 0 proves that an empty avatar overwrites the old
        // value and is not merely skipped.
        var other = new OtherInfos { avatar = 7 };
        NetHandler.ReadOtherProfile(JsonNode.Parse(Bahram)!, "u9", other);
        // The answer has no games figure: 20 is the 12 wins plus the 8 losses. The experience
        // target is likewise worked out from level 5.
        Assert.Equal(("Bahram", 0, "u9", 20L, 20, 12, 3, 5, Infos.CalculateLevel(5), 9), (other.PlayerName, other.avatar, other.UserId, other.xp,
            other.games, other.win, other.Leauge, other.level, other.xpTarget, other.friend));
        Assert.Equal((1, 3, 0), (other.Medal1, other.Medal2, other.Medal3));

        var broken = new OtherInfos();
        // Members are written one after another, so when the experience fails to parse, the name
        // and avatar read before it stay in the object. A caller that catches the exception holds
        // a partly filled profile.
        Assert.Throws<FormatException>(() => NetHandler.ReadOtherProfile(JsonNode.Parse("""{"name":"Nima","avatar":4,"xp":"many"}""")!, "u1", broken));
        Assert.Equal(("Nima", 4), (broken.PlayerName, broken.avatar));
    }

    [Fact]
    public async Task The_other_profile_shows_the_players_figures_and_offers_a_friend_request_only_to_someone_else()
    {
        await using var bed = await MenuTestBed.Open(language: 1, before: b => b.Infos.UserId = "me");
        NetHandler.ReadOtherProfile(JsonNode.Parse(Bahram)!, "u9", OtherInfos.Instance);

        bed.Menu.OpenOtherProfilePanel(true);
        bed.Host.RunFor(0.5f);

        var panel = bed.Menu.otherProfile!;
        string Shown(string name) => panel.FindDeep(name)!.GetComponent<Text>()!.Value;
        // Derived texts: 12 wins in 20 games give 60%, the next level is 5 + 1, and 62 is the
        // target for level 5.
        Assert.Equal(("Bahram", "20", "60%", "9", "5", "6", "20/62"), (Shown("PlayerName"), Shown("Games"), Shown("WinRate"), Shown("Friends"),
            Shown("Level"), Shown("NextLevel"), Shown("Xp")));
        Assert.Equal("Queens' League", Shown("LeagueName"));
        Assert.True(panel.FindDeep("ButtonFriendRequest")!.Active);

        // With the viewer's own id in the shared instance, reopening must hide the friend request
        // button straight away; no host time passes before the check.
        OtherInfos.Instance.UserId = "me";
        bed.Menu.OpenOtherProfilePanel(true);
        Assert.False(panel.FindDeep("ButtonFriendRequest")!.Active);
    }

    [Fact]
    public async Task Choosing_an_avatar_stores_it_and_shows_it_in_the_header_at_once()
    {
        await using var bed = await MenuTestBed.Open(language: 1, before: b => b.Store.SetInt("avatar", 2));
        bed.Host.Tap(bed.Menu.Avatar!);
        bed.Host.RunFor(0.5f);
        Assert.True(bed.Menu.ProfilPanel!.Active);
        bed.Host.Tap(bed.Menu.ProfilPanel.FindDeep("ButtonAvatar")!);
        bed.Host.RunFor(0.5f);
        var choice = bed.Menu.SelectCharacterPanel!.GetComponent<SelectCharacter>()!;
        Assert.Equal(2, choice.Selected);

        // No host time runs after this tap, so the store, the mark and the header must all change
        // within the tap itself.
        bed.Host.Tap(choice.characters[7]);

        Assert.Equal(7, bed.Store.GetInt("avatar"));
        Assert.Equal(7, choice.Selected);
        Assert.True(choice.marks[7].Active);
        Assert.Single(choice.marks, m => m.Active);
        var header = bed.Menu.Avatar!.GetComponent<Shape>()!.Fill!;
        var chosen = choice.characters[7].Find("Picture")!.GetComponent<Shape>()!.Fill!;
        // The avatar picture is a filled shape, so equal fill colours show that the header took
        // over the chosen picture.
        Assert.Equal(chosen.Colors, header.Colors);
    }

    [Fact]
    public async Task The_header_league_badge_opens_the_league_panel_with_the_players_league()
    {
        await using var bed = await MenuTestBed.Open(language: 1);
        bed.Host.Tap(bed.Find("LeaguePill"));
        bed.Host.RunFor(0.5f);
        var panel = bed.Menu.RanksPanel!.GetComponent<RanksPanel>()!;
        Assert.True(panel.Node.Active);
        Assert.Equal("You are in the Soldiers' league", panel.description!.Value);
        // One element per league, and just the one at the player's league, index 1, may be active.
        Assert.Equal([false, true, false, false, false], panel.leagueElements.Select(e => e.Active));
    }

    /// <summary>
    /// Surrounding spaces are trimmed, and an empty entry falls back to the current name. With a
    /// 500 answer the new name is still sent and stored, but the shown name stays the old one.
    /// </summary>
    [Theory]
    [InlineData("  Parisa ", 200, "Parisa", "Parisa")]
    [InlineData("", 200, "Sara", "Sara")]
    [InlineData("Parisa", 500, "Parisa", "Sara")]
    public async Task A_name_typed_in_the_own_profile_is_stored_sent_with_the_avatar_and_shown_once_the_account_took_it(
        string typed, int answer, string sent, string shown)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/account", answer);
        await using var bed = await MenuTestBed.Open(language: 1, before: b =>
        {
            b.Store.SetInt("avatar", 4);
            b.Net.ServerAddress = server.BaseAddress;
            b.Net.SetHttpeClient(0, 0);
        });
        bed.Menu.OpenProfilePanel(true);
        bed.Host.RunFor(0.6f);
        var field = bed.Menu.ProfilPanel!.GetComponent<Hokm.Client.Menu.Profile.Profile>()!.NameField!;
        bed.Host.Tap(field.Node);
        // The loop walks the string as it was when the loop began, so it presses Backspace once
        // per original character even though the field shrinks meanwhile.
        foreach (var _ in field.Text)
            bed.Host.Press(Key.Backspace);
        bed.Host.Type(typed);
        bed.Host.Tap(bed.Menu.ProfilPanel.FindDeep("ButtonChangeName")!);
        var watch = Stopwatch.StartNew();
        // The answer is handled a moment after the request arrives; on a busy machine that moment can be long.
        while ((server.To("POST api/account").Count == 0 || bed.Infos.PlayerName != shown) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            bed.Host.Step();
            Thread.Sleep(1);
        }
        // Gives a late answer time to be handled, which matters in the cases where the loop ended
        // on the request alone.
        bed.Host.RunFor(0.3f);

        // Single also proves that one tap sent one request. The avatar 4 comes from the store, not
        // from anything typed.
        Assert.Equal($$"""{"name":"{{sent}}","avatar":4}""", server.To("POST api/account").Single().Body);
        Assert.Equal(sent, bed.Store.GetString("playerName"));
        Assert.Equal(shown, bed.Infos.PlayerName);
        Assert.Equal(shown, bed.Find("Header").FindDeep("PlayerName")!.GetComponent<Text>()!.Value);
        Assert.Empty(bed.Host.Errors);
    }
}
