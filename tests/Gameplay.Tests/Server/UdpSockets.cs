using System.Globalization;

namespace QEX.Gameplay.Tests.Server;

/// <summary>The local UDP ports a process has bound, read from /proc (its socket inodes matched against the UDP tables).</summary>
public static class UdpSockets
{
    public static List<int> Of(int processId)
    {
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.GetFiles("/proc/" + processId.ToString(CultureInfo.InvariantCulture) + "/fd"))
        {
            var target = new FileInfo(fd).LinkTarget;
            if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
        }
        var ports = new List<int>();
        foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (columns.Length > 9 && inodes.Contains(columns[9]))
                    ports.Add(int.Parse(columns[1].Split(':')[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        return ports;
    }

    /// <summary>The IPv4 addresses the machine's UDP sockets on the port are bound to, as the system lists them.</summary>
    public static List<string> AddressesOn(int port)
    {
        var addresses = new List<string>();
        foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
        {
            var local = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1].Split(':');
            if (int.Parse(local[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) != port) continue;
            var raw = uint.Parse(local[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            addresses.Add(new System.Net.IPAddress(raw).ToString());
        }
        return addresses;
    }

    /// <summary>A UDP port free on 127.0.0.1 a moment ago, for a child process or a scanner to take.</summary>
    public static ushort FreeLoopbackPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return (ushort)((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
