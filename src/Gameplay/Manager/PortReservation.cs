using System.Net;
using System.Net.Sockets;
using Code;

namespace Manager;

/// <summary>
/// A UDP port held by a socket of this process from the moment it is chosen until the transport takes it,
/// so servers started side by side on one range never report the same port. The first port of the range
/// that no listener uses and that this process can bind is taken.
/// </summary>
/// <remarks>
/// The socket must let go before the transport can bind the port. Choosing a port and handing one over both
/// run under a lock shared by every server of the machine, so no other server chooses the port in between.
/// </remarks>
public sealed class PortReservation : IDisposable
{
    private const string LockName = "Global\\QEX.ServerPortReservation";

    private Socket? _socket;

    private PortReservation(Socket socket, int port)
    {
        _socket = socket;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The reservation of the first free port in [begin, end), or null when there is none.</summary>
    public static PortReservation? TryReserve(int beginPort, int endPort)
    {
        using var held = MachineLock.Take(LockName);
        for (var from = beginPort; from < endPort;)
        {
            var port = Utils.GetAvailablePortLinux(from, endPort);
            if (port < 0) return null;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Any, port));
                return new PortReservation(socket, port);
            }
            catch (SocketException)
            {
                // Taken by a program that does not share the lock: try the next one.
                socket.Dispose();
                from = port + 1;
            }
        }
        return null;
    }

    /// <summary>Lets the port go and runs <paramref name="bind"/>, which binds it for good, before any other server may choose a port.</summary>
    public bool HandOver(Func<bool> bind)
    {
        using var held = MachineLock.Take(LockName);
        Dispose();
        return bind();
    }

    /// <summary>Lets the port go; later calls do nothing.</summary>
    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
    }
}
