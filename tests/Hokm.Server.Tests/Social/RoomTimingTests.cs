/*
 * Steps the hub's clock through a GameTestBed, with no network, and reads what the hub sent from
 * the bed's outbox. Hub calls return null on success and the refusal text otherwise, which is what
 * the assertions compare.
 */
using Hokm.Protocol;
using Hokm.Server.Game;
using Hokm.Server.Tests.Game;
using Hokm.Testing;

namespace Hokm.Server.Tests.Social;

/// <summary>The hub's room clock, stepped by hand: when announced and invited rooms close, and that each is withdrawn once.</summary>
public sealed class RoomTimingTests
{
    /// <summary>
    /// Pairs on either side of each limit: an announced room still admits at 34.9 s and is closed
    /// at exactly 35, an invited one at 24.9 s and 25.
    /// </summary>
    public static TheoryData<string, double, bool> Waits => new()
    {
        { "announced", 34.9, true },
        { "announced", 35.0, false },
        { "invited", 24.9, true },
        { "invited", 25.0, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public async Task A_room_admits_its_joiner_until_the_wait_and_its_grace_have_passed(string kind, double seconds, bool admitted)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("host");
        bed.AddPlayer("guest");
        Assert.Null(await bed.Hub.CreateRoomAsync("host", kind == "announced" ? "free" : "friendly"));
        // The room id is taken from the latest message, so it must be read before the hub sends
        // another.
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();
        Assert.Null(await (kind == "announced"
            ? bed.Hub.AnnounceRoomAsync("host", room, league => "{\"event\":\"Invite\"}")
            : bed.Hub.InviteToRoomAsync("host", room, "guest")));

        await bed.RunForAsync(TimeSpan.FromSeconds(seconds));

        Assert.Equal(admitted, await bed.Hub.JoinRoomAsync("guest", room) is null);
        // An announced room is withdrawn once either way, by the join or by closing; an invited
        // one was never announced, so nothing is withdrawn.
        Assert.Equal(kind == "announced" ? 1 : 0, bed.Outbox.Named("RemoveInvite").Count());
    }

    [Fact]
    public async Task A_filled_table_is_withdrawn_when_joined_and_not_again_when_it_starts()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("host");
        bed.AddPlayer("guest");
        bed.AddPlayer("late");
        Assert.Null(await bed.Hub.CreateRoomAsync("host", "2"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();
        Assert.Null(await bed.Hub.AnnounceRoomAsync("host", room, league => "{\"event\":\"Invite\",\"tableType\":\"" + league + "\"}"));
        Assert.Equal("2", bed.Outbox.Named("Invite").Single().Json["tableType"].Str());

        Assert.Equal("only a friendly room takes invitations", await bed.Hub.InviteToRoomAsync("host", room, "late"));
        Assert.Null(await bed.Hub.JoinRoomAsync("guest", room));
        // Host and guest already fill this table, so a third player is refused.
        Assert.Equal("the room is full", await bed.Hub.JoinRoomAsync("late", room));
        Assert.Null(await bed.Hub.StartRoomAsync("host", room));

        // Single fails on a second removal, which proves that starting the room sent none after
        // the join had.
        var removal = bed.Outbox.Named("RemoveInvite").Single();
        Assert.Equal((Destinations.GeneralChatTopic, room), (removal.Destination, removal.Json["roomId"].Str()));
    }
}
