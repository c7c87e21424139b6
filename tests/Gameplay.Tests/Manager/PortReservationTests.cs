/*
 * Checks that two servers choosing ports at the same time cannot end up with the same one. The
 * reservation must give up its port before the listener can bind it, and HandOver has to keep
 * other choosers waiting during that gap.
 */
using System.Net;
using System.Net.Sockets;
using Manager;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

public sealed class PortReservationTests
{
    [Fact]
    public async Task A_server_choosing_while_another_hands_its_port_to_the_listener_takes_the_next_port()
    {
        var begin = FreePort();
        using var reservation = PortReservation.TryReserve(begin, begin + 50)!;
        // Declared outside the callback because the rival starts inside it but can finish only
        // after the hand-over.
        Task<PortReservation?>? rival = null;
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

        var bound = reservation.HandOver(() =>
        {
            // The port is free for this moment only; a rival choosing now must wait for the listener.
            rival = Task.Run(() => PortReservation.TryReserve(begin, begin + 50));
            // Still unfinished after 200 ms means the rival is being held back rather than
            // choosing.
            Assert.False(rival.Wait(TimeSpan.FromMilliseconds(200)), "the rival chose while the port was between owners");
            listener.Bind(new IPEndPoint(IPAddress.Any, reservation.Port));
            return true;
        });

        Assert.True(bound);
        using var second = (await rival!)!;
        Assert.NotEqual(reservation.Port, second.Port);
        // InRange includes both ends, so the upper limit of begin + 50 given to TryReserve is
        // itself not expected as a result.
        Assert.InRange(second.Port, begin, begin + 49);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe is closed on return, so the
    /// number is only a starting point for the range; the claim itself is made by TryReserve.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
