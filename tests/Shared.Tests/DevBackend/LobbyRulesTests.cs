/*
 * Checks the room rules straight on in-memory LobbyRoom objects, with no server or socket. Custom
 * joins the members in the order given, and that order decides who is host and who sits where. The
 * rule calls answer null when they accept and a refusal constant when they don't, while Leave
 * answers a bool. The tests then read the room to see what changed.
 */
using QEX.DevBackend;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

public sealed class LobbyRulesTests
{
    private static readonly LobbyPlayer Host = new(1, "host", "Host", "#FFFFFF", 1);
    private static readonly LobbyPlayer Guest = new(2, "guest", "Guest", "#FFFFFF", 1);
    /// <summary>
    /// The id lies above int.MaxValue (2,147,483,647), so an id squeezed into an int on the way
    /// would no longer match.
    /// </summary>
    private static readonly LobbyPlayer Third = new(3_000_000_000L, "third", "Third", "#FFFFFF", 1);

    private static LobbyRoom Custom(int teamSize = 1, params LobbyPlayer[] members)
    {
        var room = new LobbyRoom("ABC234", "Blasting", LobbyRoom.CustomType, teamSize, ["Inferno"]);
        foreach (var member in members) Assert.Null(LobbyRoomRules.Join(room, member));
        return room;
    }

    [Fact]
    public void Members_fill_alpha_then_beta_then_the_observers_and_a_full_room_refuses()
    {
        var room = Custom(1, Host, Guest, Third, new LobbyPlayer(4, "d", "D", "#FFFFFF", 1));
        Assert.Equal((LobbyTeam.Alpha, LobbyTeam.Beta, LobbyTeam.Observers), (room.TeamOf(1), room.TeamOf(2), room.TeamOf(Third.Id)));
        Assert.Equal(LobbyRoomRules.Full, LobbyRoomRules.Join(room, new LobbyPlayer(5, "e", "E", "#FFFFFF", 1)));
        Assert.Equal(Host.Id, room.HostId);

        // A match room of team size 1 is full after one member, where the custom room above took
        // four.
        var matchRoom = new LobbyRoom("XYZ234", "Blasting", LobbyRoom.MatchType, 1, ["Inferno"]);
        Assert.Null(LobbyRoomRules.Join(matchRoom, Host));
        Assert.Equal(LobbyRoomRules.Full, LobbyRoomRules.Join(matchRoom, Guest));
    }

    /// <summary>
    /// Guest starts in Beta (1) with Host in Alpha (0) and nobody in Observers (2), so 0 is full, 1
    /// changes nothing and 2 is free.
    /// </summary>
    public static TheoryData<string, int, string?> Moves => new()
    {
        { "free seat", 2, null },
        { "same team", 1, null },
        { "unknown team", 3, LobbyRoomRules.UnknownTeam },
        { "negative team", -1, LobbyRoomRules.UnknownTeam },
        { "full team", 0, LobbyRoomRules.TeamFull },
        { "ready", 2, LobbyRoomRules.ReadyCannotMove },
        { "matching", 2, LobbyRoomRules.Busy },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_to_a_team_is_refused_when_full_ready_busy_or_unknown(string situation, int team, string? refusal)
    {
        var room = Custom(1, Host, Guest);
        if (situation == "ready") Assert.Null(LobbyRoomRules.SwitchReady(room, Guest.Id));
        if (situation == "matching") room.Matching = true;
        Assert.Equal(refusal, LobbyRoomRules.MoveToTeam(room, Guest.Id, team));
        Assert.Equal(refusal == null ? (LobbyTeam)team : LobbyTeam.Beta, room.TeamOf(Guest.Id));
        // Team 0 is full and one row has the room matching, yet a stranger is told NotMember:
        // membership is checked before either.
        Assert.Equal(LobbyRoomRules.NotMember, LobbyRoomRules.MoveToTeam(room, 99, 0));
    }

    [Fact]
    public void A_custom_room_starts_only_from_its_host_once_every_other_member_is_ready()
    {
        var room = Custom(2, Host, Guest, Third);
        Assert.Equal(LobbyRoomRules.NotHost, LobbyRoomRules.CanStart(room, Guest.Id));
        Assert.Equal(LobbyRoomRules.HostNeedsNoReady, LobbyRoomRules.SwitchReady(room, Host.Id));
        Assert.Null(LobbyRoomRules.SwitchReady(room, Guest.Id));
        Assert.Equal(LobbyRoomRules.NotAllReady, LobbyRoomRules.CanStart(room, Host.Id));
        Assert.Null(LobbyRoomRules.SwitchReady(room, Third.Id));
        Assert.Null(LobbyRoomRules.CanStart(room, Host.Id));
        // CanStart just answers and doesn't set Matching, so there is still nothing to stop.
        Assert.Equal(LobbyRoomRules.NotMatching, LobbyRoomRules.CanStop(room, Host.Id));
    }

    [Fact]
    public void A_leaving_host_hands_the_room_to_the_next_member_who_is_then_no_longer_ready()
    {
        var room = Custom(2, Host, Guest, Third);
        // Guest is made ready first, so that the handover has a ready mark to clear.
        LobbyRoomRules.SwitchReady(room, Guest.Id);
        Assert.True(LobbyRoomRules.Leave(room, Host.Id));
        Assert.Equal(Guest.Id, room.HostId);
        Assert.DoesNotContain(Guest.Id, room.Ready);
        Assert.False(LobbyRoomRules.Leave(room, Host.Id));
        LobbyRoomRules.Leave(room, Guest.Id);
        LobbyRoomRules.Leave(room, Third.Id);
        Assert.Equal((0, 0L), (room.MemberCount, room.HostId));
    }
}
