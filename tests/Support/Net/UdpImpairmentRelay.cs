using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace QEX.TestSupport;

/// <summary>
/// A UDP relay on 127.0.0.1 that impairs traffic both ways: a fixed delay, uniform jitter and random loss.
/// Clients send to <see cref="Port"/>; each client source gets its own socket towards the target, so the
/// server still sees separate peers. Drive it with <see cref="Pump"/> and a clock of your own (stepped
/// tests), or with <see cref="StartBackground"/> in real time.
/// </summary>
public sealed class UdpImpairmentRelay : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _target;
    private readonly Dictionary<IPEndPoint, Socket> _backs = new();
    private readonly List<Pending> _pending = new();
    private readonly Random _random;
    private readonly byte[] _buffer = new byte[65536];
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _running = true;

    public UdpImpairmentRelay(int targetPort, int seed = 1)
    {
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>One-way delay in milliseconds, applied in both directions.</summary>
    public double DelayMs { get; set; }

    /// <summary>Each packet's delay varies uniformly by up to this many milliseconds either way.</summary>
    public double JitterMs { get; set; }

    /// <summary>Chance from 0 to 1 that a packet is dropped, in each direction.</summary>
    public double LossRate { get; set; }

    public long Forwarded { get; private set; }
    public long Dropped { get; private set; }

    /// <summary>Reads what arrived, schedules it, and sends everything due at <paramref name="nowMs"/>.</summary>
    public void Pump(double nowMs)
    {
        lock (_gate)
        {
            Receive(_front, nowMs, fromClient: true, null);
            foreach (var (client, back) in _backs) Receive(back, nowMs, fromClient: false, client);
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.DueMs > nowMs) continue;
                try
                {
                    if (p.FromClient) _backs[p.Client].SendTo(p.Data, _target);
                    else _front.SendTo(p.Data, p.Client);
                    Forwarded++;
                }
                catch (SocketException) { Dropped++; }
                _pending.RemoveAt(i--);
            }
        }
    }

    /// <summary>Pumps on a background thread with the real clock.</summary>
    public void StartBackground()
    {
        var clock = Stopwatch.StartNew();
        _thread = new Thread(() =>
        {
            while (_running)
            {
                Pump(clock.Elapsed.TotalMilliseconds);
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "UdpImpairmentRelay" };
        _thread.Start();
    }

    private void Receive(Socket socket, double nowMs, bool fromClient, IPEndPoint? client)
    {
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = socket.ReceiveFrom(_buffer, ref from); }
            catch (SocketException) { return; }
            var source = fromClient ? (IPEndPoint)from : client!;
            if (fromClient && !_backs.ContainsKey(source))
            {
                var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                _backs[source] = back;
            }
            if (_random.NextDouble() < LossRate)
            {
                Dropped++;
                continue;
            }
            var jitter = JitterMs > 0 ? (_random.NextDouble() * 2 - 1) * JitterMs : 0;
            _pending.Add(new Pending(_buffer.AsSpan(0, n).ToArray(), source, fromClient, nowMs + Math.Max(0, DelayMs + jitter)));
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread?.Join(1000);
        lock (_gate)
        {
            _front.Dispose();
            foreach (var back in _backs.Values) back.Dispose();
            _backs.Clear();
        }
    }

    private readonly record struct Pending(byte[] Data, IPEndPoint Client, bool FromClient, double DueMs);
}
