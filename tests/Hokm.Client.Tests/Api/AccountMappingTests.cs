/*
 * Checks how Infos.ReadAccount copies an account JSON tree into the player record and into the
 * stored settings. Each test builds its own RecordFixture, takes the sample account, changes or
 * removes members, runs the mapping with a fixed clock and reads the results from f.Infos or
 * f.Store. The mapping works member by member in a fixed order and is not undone on failure, so
 * several tests look at which fields were filled before a FormatException. Others separate a
 * member that is missing, which leaves its field alone, from one that is present but empty or
 * zero, which overwrites it.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Api;

namespace Hokm.Client.Tests.Api;

public class AccountMappingTests
{
    /// <summary>
    /// Passed in as the current time so results do not depend on the day of the run. The sample
    /// chat time in 2099 lies after it and is kept as it is.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);

    [Fact]
    public void A_full_account_fills_the_record_and_the_settings_copies()
    {
        var f = new RecordFixture();

        f.Infos.ReadAccount(SampleResponses.Account(), Now);

        var i = f.Infos;
        Assert.Equal(("u-42", "ZZ", "Sara", 7, 320), (i.UserId, i.playerFriendCode, i.PlayerName, i.avatar, i.gem));
        Assert.Equal((3, 640, 2, 9L, 14L), (i.level, i.score, i.league, i.xp, i.xpTarget));
        Assert.Equal((12, 20, true, true), (i.win, i.games, i.unreadChats, i.friendReqs));
        Assert.Equal(("+989120000000", true, 3, 5), (i.phoneNumber, i.validated, i.friend, i.loginDayCounter));
        Assert.Equal((4, 5, 6), (i.Medal1, i.Medal2, i.Medal3));
        // The sample times are UTC and the record holds local time, so the expected values are
        // converted too and the test holds in any time zone.
        Assert.Equal(new DateTime(2099, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime(), i.chatEndTime);
        Assert.Equal(new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc).ToLocalTime(), i.lastGamePlay);
        Assert.Equal(("Sara", 7, 320), (f.Store.GetString("playerName"), f.Store.GetInt("avatar"), f.Store.GetInt("Gem")));
    }

    /// <summary>
    /// Listed in the order the mapping reads them; the order array in the test below must stay the
    /// same.
    /// </summary>
    public static TheoryData<string> RequiredMembers => new() { "id", "tag", "name", "avatar", "gem", "level", "score", "xp", "win", "loss", "chat", "streak" };

    /// <summary>
    /// The position of the removed member decides which fields were reached. Without "name" (index
    /// 2) the id is already stored, so UserId is "u-42", but PlayerName stays "" because 2 &gt; 2
    /// is false, and gem and win stay 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequiredMembers))]
    public void A_missing_member_stops_the_mapping_there_and_keeps_what_came_before(string member)
    {
        var f = new RecordFixture();
        var order = new[] { "id", "tag", "name", "avatar", "gem", "level", "score", "xp", "win", "loss", "chat", "streak" };
        var account = SampleResponses.Account();
        account.Remove(member);
        // Marker values that differ from the sample show whether a field was written. The login
        // counter keeps -5 in every row, even when only "streak" is gone, because it is filled
        // last.
        f.Infos.loginDayCounter = -5;
        f.Infos.UserId = "old";

        Assert.Throws<FormatException>(() => f.Infos.ReadAccount(account, Now));

        var reached = Array.IndexOf(order, member);
        Assert.Equal(reached > 0 ? "u-42" : "old", f.Infos.UserId);
        Assert.Equal(reached > 2 ? "Sara" : "", f.Infos.PlayerName);
        Assert.Equal(reached > 4 ? 320 : 0, f.Infos.gem);
        Assert.Equal(reached > 8 ? 12 : 0, f.Infos.win);
        Assert.Equal(-5, f.Infos.loginDayCounter);
    }

    /// <summary>
    /// The values are JSON source text, so the escaped quotes make JSON strings while 2.5 is a JSON
    /// number. The avatar row is a valid integer that would fit 32 bits, which shows that the
    /// accepted range is narrower.
    /// </summary>
    [Theory]
    [InlineData("gem", "\"lots\"")]
    [InlineData("xp", "2.5")]
    [InlineData("tag", "\"x\"")]
    [InlineData("chat", "\"tomorrow\"")]
    [InlineData("avatar", "\"70000\"")]
    public void A_member_that_does_not_convert_stops_the_mapping(string member, string value)
    {
        var f = new RecordFixture();
        var account = SampleResponses.Account();
        account[member] = JsonNode.Parse(value);

        Assert.Throws<FormatException>(() => f.Infos.ReadAccount(account, Now));
        Assert.Equal(0, f.Infos.loginDayCounter);
    }

    /// <summary>
    /// A number sent as a JSON string and a flag sent as "True" must convert just like their native
    /// JSON forms.
    /// </summary>
    [Fact]
    public void Numbers_and_flags_are_read_through_their_text()
    {
        var f = new RecordFixture();
        var account = SampleResponses.Account();
        account["gem"] = "77";
        account["chatNotifs"] = "True";

        f.Infos.ReadAccount(account, Now);

        Assert.Equal(77, f.Infos.gem);
        Assert.True(f.Infos.unreadChats);
    }

    /// <summary>
    /// An empty avatar becomes -1 in the record, yet that -1 must not reach the store, where the 3
    /// set beforehand has to survive.
    /// </summary>
    [Fact]
    public void An_account_without_avatar_keeps_the_stored_choice()
    {
        var f = new RecordFixture();
        f.Store.SetInt("avatar", 3);
        var account = SampleResponses.Account();
        account["avatar"] = "";

        f.Infos.ReadAccount(account, Now);

        Assert.Equal(-1, f.Infos.avatar);
        Assert.Equal(3, f.Store.GetInt("avatar"));
    }

    [Fact]
    public void Chat_time_in_the_past_becomes_now()
    {
        var f = new RecordFixture();
        var account = SampleResponses.Account();
        account["chat"] = "2001-01-01T00:00:00Z";

        f.Infos.ReadAccount(account, Now);

        Assert.Equal(Now, f.Infos.chatEndTime);
    }

    /// <summary>
    /// The first read fills the record, the second runs on the same record with the optional
    /// members gone. The changed gem proves that the second read took effect, and the empty phone,
    /// being present, clears both the number and the verified flag.
    /// </summary>
    [Fact]
    public void Optional_members_change_their_fields_only_when_present()
    {
        var f = new RecordFixture();
        f.Infos.ReadAccount(SampleResponses.Account(), Now);
        var account = SampleResponses.Account();
        foreach (var optional in new[] { "league", "chatNotifs", "reqNotifs", "medal", "friends", "played" })
            account.Remove(optional);
        account["phone"] = "";
        account["gem"] = 1;

        f.Infos.ReadAccount(account, Now);

        Assert.Equal((2, true, true, 4, 3, 1), (f.Infos.league, f.Infos.unreadChats, f.Infos.friendReqs, f.Infos.Medal1, f.Infos.friend, f.Infos.gem));
        Assert.False(f.Infos.validated);
        Assert.Equal("", f.Infos.phoneNumber);
    }

    /// <summary>
    /// Three reads on one record: a reported phone sets the flag, a missing member leaves it true,
    /// and a missing member also leaves it false once it was reset by hand. The last step shows
    /// that absence does not verify either.
    /// </summary>
    [Fact]
    public void Only_a_phone_the_server_reports_verifies_the_player_and_a_missing_member_changes_nothing()
    {
        var f = new RecordFixture();
        var account = SampleResponses.Account();
        account["phone"] = "09121234567";
        f.Infos.ReadAccount(account, Now);
        Assert.True(f.Infos.validated);

        account.Remove("phone");
        f.Infos.ReadAccount(account, Now);
        Assert.True(f.Infos.validated);

        f.Infos.phoneNumber = "";
        f.Infos.validated = false;
        f.Infos.ReadAccount(account, Now);
        Assert.False(f.Infos.validated);
    }

    [Fact]
    public void Zero_friend_requests_clear_the_flag()
    {
        var f = new RecordFixture();
        // Set first, because the flag would otherwise be false from the start and the test would
        // pass without any clearing.
        f.Infos.friendReqs = true;
        var account = SampleResponses.Account();
        account["reqNotifs"] = 0;

        f.Infos.ReadAccount(account, Now);

        Assert.False(f.Infos.friendReqs);
    }
}
