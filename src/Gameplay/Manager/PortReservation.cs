using System.Net;
using System.Net.Sockets;
using Code;

namespace Manager;

/// <summary>
/// A UDP port held by a socket of this process from the moment it is chosen until the transport takes it,
/// so servers started side by side on one range never report the same port. The first port of the range
/// that no listener uses and that this process can bind is taken.
/// </summary>
public sealed class PortReservation : IDisposable
{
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
                // Taken between the look at the listeners and the bind: try the next one.
                socket.Dispose();
                from = port + 1;
            }
        }
        return null;
    }

    /// <summary>Lets the port go, for the transport to bind it; later calls do nothing.</summary>
    public void Dispose()
    {
        _socket?.Dispose();
        _socket = null;
    }
}
