using Hokm.Protocol;
using Hokm.Server.Game;
using Hokm.Server.Tests.Game;
using Hokm.Testing;

namespace Hokm.Server.Tests.Social;

/// <summary>The hub's room clock, stepped by hand: when announced and invited rooms close, and that each is withdrawn once.</summary>
public sealed class RoomTimingTests
{
    public static TheoryData<string, double, bool> Waits => new()
    {
        { "announced", 34.9, true },
        { "announced", 35.0, false },
        { "invited", 24.9, true },
        { "invited", 25.0, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_room_admits_its_joiner_until_the_wait_and_its_grace_have_passed(string kind, double seconds, bool admitted)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("host");
        bed.AddPlayer("guest");
        Assert.Null(bed.Hub.CreateRoom("host", kind == "announced" ? "free" : "friendly"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();
        Assert.Null(kind == "announced"
            ? bed.Hub.AnnounceRoom("host", room, league => "{\"event\":\"Invite\"}")
            : bed.Hub.InviteToRoom("host", room, "guest"));

        bed.RunFor(TimeSpan.FromSeconds(seconds));

        Assert.Equal(admitted, bed.Hub.JoinRoom("guest", room) is null);
        Assert.Equal(kind == "announced" ? 1 : 0, bed.Outbox.Named("RemoveInvite").Count());
    }

    [Fact]
    public void A_filled_table_is_withdrawn_when_joined_and_not_again_when_it_starts()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("host");
        bed.AddPlayer("guest");
        bed.AddPlayer("late");
        Assert.Null(bed.Hub.CreateRoom("host", "2"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();
        Assert.Null(bed.Hub.AnnounceRoom("host", room, league => "{\"event\":\"Invite\",\"tableType\":\"" + league + "\"}"));
        Assert.Equal("2", bed.Outbox.Named("Invite").Single().Json["tableType"].Str());

        Assert.Equal("only a friendly room takes invitations", bed.Hub.InviteToRoom("host", room, "late"));
        Assert.Null(bed.Hub.JoinRoom("guest", room));
        Assert.Equal("the room is full", bed.Hub.JoinRoom("late", room));
        Assert.Null(bed.Hub.StartRoom("host", room));

        var removal = bed.Outbox.Named("RemoveInvite").Single();
        Assert.Equal((Destinations.GeneralChatTopic, room), (removal.Destination, removal.Json["roomId"].Str()));
    }
}
