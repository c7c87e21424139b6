using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Code.CommonUtil;
using QEX.Engine;

namespace LAN;

/// <summary>
/// Finds LAN games and announces this one. The announcer sends the host's <see cref="CurrentServerInfo"/>
/// as a broadcast datagram every <see cref="BroadcastInterval"/> seconds; the scanner listens on the
/// discovery port (shared with other scanners on the machine), hands what arrives to the main thread
/// through a bounded queue and keeps the hosts heard from in discovery order, keyed by the sender's address
/// and the announced port, until one is silent longer than <see cref="ServerTimeout"/> on the receiver's
/// own monotonic clock.
/// </summary>
public sealed class LanDiscoveryService : Component
{
    public const int MaxPendingMessages = 256;

    private readonly ConcurrentQueue<(string Text, string Sender)> _pendingMessages = new();
    private readonly List<LanServerInfo> _discoveredServers = new();
    private readonly List<double> _receivedAt = new();
    private LanManager? _lanManager;
    private UdpClient? _broadcastSender;
    private UdpClient? _broadcastListener;
    private CancellationTokenSource? _scanCancellation;
    private volatile bool _isScanning;
    private bool _isBroadcasting;
    private float _broadcastTimer;
    private float _scanCleanupTimer;
    private float _dropReportTimer;
    private int _dropped;

    public float BroadcastInterval = LanConfig.BroadcastInterval;
    public float ServerTimeout = LanConfig.ServerInfoTimeout;

    /// <summary>Where announcements go and scanners listen; the settings' values unless set before use.</summary>
    public IPAddress broadcastAddress = LanConfig.BroadcastAddress;

    public ushort discoveryPort = LanConfig.DiscoveryPortSetting;

    /// <summary>The receiver's monotonic clock in seconds, which expiry reads; tests step their own.</summary>
    public Func<double> MonotonicClock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The UTC clock that stamps <see cref="LanServerInfo.lastUpdateTime"/>.</summary>
    public Func<DateTime> UtcClock = () => DateTime.UtcNow;

    /// <summary>Sends one datagram; replaced where a send must be seen to fail.</summary>
    internal Action<byte[], IPEndPoint>? SendDatagram;

    /// <summary>What this host announces, or null.</summary>
    public LanServerInfo? CurrentServerInfo { get; set; }

    /// <summary>The hosts heard from, in discovery order.</summary>
    public IReadOnlyList<LanServerInfo> DiscoveredServers => _discoveredServers;

    public bool IsBroadcasting => _isBroadcasting;
    public bool IsScanning => _isScanning;

    /// <summary>Raised on the main thread whenever the list changed or an entry was heard from again.</summary>
    public event Action<IReadOnlyList<LanServerInfo>>? OnServersUpdated;

    /// <summary>Raised when the scan could not start, with the reason; the lobby tells the player.</summary>
    public event Action<string>? OnScanFailed;

    /// <summary>Raised when a send failed, with the reason.</summary>
    public event Action<string>? OnBroadcastFailed;

    /// <summary>The manager that owns this service.</summary>
    public LanManager? Manager => _lanManager;

    public void Initialize(LanManager manager) => _lanManager = manager;

    public void StartBroadcasting()
    {
        if (_isBroadcasting) return;
        try
        {
            _broadcastSender = new UdpClient(AddressFamily.InterNetwork) { EnableBroadcast = true };
        }
        catch (SocketException e)
        {
            SDebug.LogError("[LanDiscovery] 启动广播失败: " + e.Message);
            return;
        }
        _isBroadcasting = true;
        _broadcastTimer = 0f;
        SDebug.LogInfo("[LanDiscovery] 开始广播 LAN 服务器信息");
    }

    public void StopBroadcasting()
    {
        if (!_isBroadcasting && _broadcastSender == null) return;
        _isBroadcasting = false;
        try
        {
            _broadcastSender?.Dispose();
        }
        catch (SocketException)
        {
        }
        _broadcastSender = null;
        SDebug.LogInfo("[LanDiscovery] 停止广播 LAN 服务器信息");
    }

    /// <summary>Listens on the discovery port with address reuse, so other scanners on this machine share it.</summary>
    public void StartScanning()
    {
        if (_isScanning) return;
        UdpClient listener;
        try
        {
            listener = new UdpClient(AddressFamily.InterNetwork);
            listener.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.EnableBroadcast = true;
            listener.Client.Bind(new IPEndPoint(IPAddress.Any, discoveryPort));
        }
        catch (SocketException e)
        {
            SDebug.LogError("[LanDiscovery] 启动扫描失败: " + e.Message);
            OnScanFailed?.Invoke(e.Message);
            return;
        }
        _broadcastListener = listener;
        _scanCancellation = new CancellationTokenSource();
        _isScanning = true;
        _scanCleanupTimer = 0f;
        _ = ReceiveLoop(listener, _scanCancellation.Token);
        _discoveredServers.Clear();
        _receivedAt.Clear();
        SDebug.LogInfo("[LanDiscovery] 开始扫描 LAN 服务器");
    }

    public void StopScanning()
    {
        if (!_isScanning && _broadcastListener == null) return;
        _isScanning = false;
        _scanCancellation?.Cancel();
        _scanCancellation?.Dispose();
        _scanCancellation = null;
        try
        {
            _broadcastListener?.Dispose();
        }
        catch (SocketException)
        {
        }
        _broadcastListener = null;
        _discoveredServers.Clear();
        _receivedAt.Clear();
        SDebug.LogInfo("[LanDiscovery] 停止扫描 LAN 服务器");
    }

    /// <summary>One frame of discovery on the main thread: the announcement when due, then what arrived, then expiry.</summary>
    public void UpdateDiscovery(float deltaTime)
    {
        if (_isBroadcasting)
        {
            _broadcastTimer += deltaTime;
            if (_broadcastTimer >= BroadcastInterval)
            {
                _broadcastTimer = 0f;
                SendBroadcast();
            }
        }
        if (!_isScanning) return;
        while (_pendingMessages.TryDequeue(out var message)) Accept(message.Text, message.Sender);
        ReportDropped(deltaTime);
        _scanCleanupTimer += deltaTime;
        if (_scanCleanupTimer < 1f) return;
        _scanCleanupTimer = 0f;
        RemoveExpired();
    }

    /// <summary>The receive thread's hand-over: at most <see cref="MaxPendingMessages"/> wait; the rest are counted and dropped.</summary>
    internal void Offer(string text, string sender)
    {
        if (_pendingMessages.Count >= MaxPendingMessages)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        _pendingMessages.Enqueue((text, sender));
    }

    internal int PendingCount => _pendingMessages.Count;

    private void SendBroadcast()
    {
        if (CurrentServerInfo is not { } info) return;
        info.lastUpdateTime = TimeOfDaySeconds();
        var bytes = Encoding.UTF8.GetBytes(LanDatagram.Write(info));
        if (_broadcastSender == null && SendDatagram == null) return;
        try
        {
            var target = new IPEndPoint(broadcastAddress, discoveryPort);
            if (SendDatagram != null) SendDatagram(bytes, target);
            else _broadcastSender!.Send(bytes, bytes.Length, target);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            SDebug.LogWarning("[LanDiscovery] 发送广播失败: " + e.Message);
            OnBroadcastFailed?.Invoke(e.Message);
        }
    }

    /// <summary>Each socket has its own loop and cancellation, so a stopped scan never touches the next one's socket.</summary>
    private async Task ReceiveLoop(UdpClient listener, CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            UdpReceiveResult result;
            try
            {
                result = await listener.ReceiveAsync(cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (cancellation.IsCancellationRequested) return;
                SDebug.LogWarning("[LanDiscovery] 接收广播数据失败: " + e.Message);
                continue;
            }
            if (result.Buffer.Length > LanDatagram.MaxBytes) continue;
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(result.Buffer);
            }
            catch (DecoderFallbackException)
            {
                continue;
            }
            Offer(text, result.RemoteEndPoint.Address.ToString());
        }
    }

    private void Accept(string text, string sender)
    {
        var info = LanDatagram.Read(text, out var error);
        if (info == null)
        {
            if (error != null) SDebug.LogWarning("[LanDiscovery] 解析广播数据失败: " + error);
            return;
        }
        info.hostIp = sender;
        info.lastUpdateTime = TimeOfDaySeconds();
        AddOrUpdate(info);
    }

    private void AddOrUpdate(LanServerInfo info)
    {
        var index = -1;
        for (var i = 0; i < _discoveredServers.Count && index < 0; i++)
            if (_discoveredServers[i].port == info.port && _discoveredServers[i].hostIp == info.hostIp) index = i;
        if (index < 0)
        {
            _discoveredServers.Add(info);
            _receivedAt.Add(MonotonicClock());
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[LanDiscovery] 发现新服务器: {0} ({1}:{2})", info.serverName, info.hostIp, info.port));
        }
        else
        {
            _discoveredServers[index] = info;
            _receivedAt[index] = MonotonicClock();
        }
        OnServersUpdated?.Invoke(_discoveredServers);
    }

    private void RemoveExpired()
    {
        var now = MonotonicClock();
        var removed = 0;
        for (var i = _discoveredServers.Count - 1; i >= 0; i--)
        {
            if (now - _receivedAt[i] <= ServerTimeout) continue;
            _discoveredServers.RemoveAt(i);
            _receivedAt.RemoveAt(i);
            removed++;
        }
        if (removed == 0) return;
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[LanDiscovery] 清理 {0} 个过期服务器", removed));
        OnServersUpdated?.Invoke(_discoveredServers);
    }

    private void ReportDropped(float deltaTime)
    {
        _dropReportTimer += deltaTime;
        if (_dropReportTimer < 1f) return;
        _dropReportTimer = 0f;
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LanDiscovery] 广播过多，已丢弃 {0} 条", dropped));
    }

    private double TimeOfDaySeconds() => UtcClock().TimeOfDay.TotalSeconds;

    protected override void OnDestroy()
    {
        StopBroadcasting();
        StopScanning();
    }
}
