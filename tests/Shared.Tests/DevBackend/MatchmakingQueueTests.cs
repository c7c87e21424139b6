/*
 * Checks how waiting rooms are grouped into the two sides of a match. Each test builds rooms with
 * Room, enqueues them in a chosen order, takes the sides from TryForm and then looks at what the
 * queue still holds. The expected sides follow from the order of the Enqueue calls, so reordering
 * them changes the result.
 */
using QEX.DevBackend;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

public sealed class MatchmakingQueueTests
{
    private static LobbyRoom Room(string code, int members, string mode = "Blasting", int teamSize = 2)
    {
        var room = new LobbyRoom(code, mode, LobbyRoom.MatchType, teamSize, ["Inferno"]);
        // The 10L widens the hash to long before multiplying, so the id cannot overflow, and
        // leaves ten distinct ids per code. String hashes vary between processes, so no test may
        // rely on the id values.
        for (var i = 0; i < members; i++) LobbyRoomRules.Join(room, new LobbyPlayer(code.GetHashCode() * 10L + i, code + i, code + i, "#FFFFFF", 1));
        return room;
    }

    [Fact]
    public void Two_lone_rooms_make_a_one_a_side_match_while_a_third_waits()
    {
        var queue = new MatchmakingQueue();
        var (a, b, c) = (Room("A", 1, teamSize: 1), Room("B", 1, teamSize: 1), Room("C", 1, teamSize: 1));
        queue.Enqueue(a);
        // One room cannot fill both sides, and the failed attempt must leave it queued for the
        // later call.
        Assert.Null(queue.TryForm("Blasting", 1, serverSeats: false));
        queue.Enqueue(b);
        queue.Enqueue(c);
        var sides = queue.TryForm("Blasting", 1, serverSeats: false)!.Value;
        Assert.Equal([a], sides.Alpha);
        Assert.Equal([b], sides.Beta);
        Assert.Equal([c], queue.Waiting("Blasting"));
    }

    [Fact]
    public void Rooms_stay_together_first_come_first_served_and_a_room_that_does_not_fit_waits_for_the_next_match()
    {
        var queue = new MatchmakingQueue();
        var rooms = new[] { Room("A", 1), Room("B", 2), Room("C", 2), Room("D", 1), Room("E", 1) };
        foreach (var room in rooms) queue.Enqueue(room);
        // Enqueuing a waiting room again must not give it a second place: A is absent from the
        // waiting list below.
        queue.Enqueue(rooms[0]);
        var sides = queue.TryForm("Blasting", 2, serverSeats: false)!.Value;
        // A(1) and B(2) do not share a side; C(2) cannot fit beside A, so D joins A.
        Assert.Equal([rooms[0], rooms[3]], sides.Alpha);
        Assert.Equal([rooms[1]], sides.Beta);
        Assert.Equal([rooms[2], rooms[4]], queue.Waiting("Blasting"));
        Assert.Null(queue.TryForm("Other", 2, serverSeats: false));
    }

    [Fact]
    public void A_mode_with_server_seats_starts_with_one_room_and_modes_queue_apart()
    {
        var queue = new MatchmakingQueue();
        var (partner, bomb) = (Room("P", 2, "PartnerBot", 5), Room("B", 1));
        queue.Enqueue(bomb);
        queue.Enqueue(partner);
        // Two members against a team size of five still start, with Beta left empty. The room of
        // the other mode was queued first yet stays, as the first Remove shows.
        var sides = queue.TryForm("PartnerBot", 5, serverSeats: true)!.Value;
        Assert.Equal([partner], sides.Alpha);
        Assert.Empty(sides.Beta);
        Assert.True(queue.Remove(bomb));
        Assert.False(queue.Remove(bomb));
    }
}
