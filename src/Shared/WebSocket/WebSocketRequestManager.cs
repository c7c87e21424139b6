/*
 * Tracks requests that await a reply, each held under its message id with its callback, send time
 * and time-out. A caller registers a callback, HandleResponse takes the entry out when the reply
 * comes, and Update drops entries that waited too long. An entry leaves the table before its
 * callback runs, so a callback runs at most once per registration. There is no locking, so the
 * calls must not overlap across threads.
 */
using System.Globalization;
using Code.CommonUtil;

namespace Code.WebSocket;

/// <summary>Message ids, pending requests, reply matching and time-outs in game time.</summary>
public sealed class WebSocketRequestManager(float defaultTimeout, Func<float> clock)
{
    private readonly Func<float> _clock = clock;
    private readonly Dictionary<int, RequestEntry> _pendingRequests = new();
    /// <summary>
    /// Scratch list reused by each Update, so a pass needs no new list.
    /// </summary>
    private readonly List<int> _expired = new();
    private int _messageId;

    /// <summary>
    /// Read at registration; a change leaves requests already pending with their old limit.
    /// </summary>
    public float DefaultTimeout { get; set; } = defaultTimeout;

    public int PendingCount => _pendingRequests.Count;

    /// <summary>Returns the counter, then increments it; never reset.</summary>
    public int NextMessageId() => _messageId++;

    /// <summary>
    /// Registering an id that is still pending replaces its entry, and the earlier callback is
    /// lost.
    /// </summary>
    public void RegisterCallback(int id, Action<string?[]?> callback, float? timeoutSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _pendingRequests[id] = new RequestEntry(callback, _clock(), timeoutSeconds ?? DefaultTimeout);
    }

    /// <summary>The reply's parameter 0 is decoded to T before the callback runs.</summary>
    public void RegisterCallback<T>(int id, Action<T> callback, float? timeoutSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Decoding happens inside the wrapped callback, so a reply that does not parse throws
        // there and HandleResponse logs it.
        RegisterCallback(id, p => callback(WebSocketParameterCodec.Decode<T>(p, 0)), timeoutSeconds);
    }

    public void HandleResponse(int id, string?[]? parameters)
    {
        // Removing first lets the callback register the same id again without losing the new
        // entry. A reply arriving after its time-out ends here as unknown.
        if (!_pendingRequests.Remove(id, out var entry))
        {
            SDebug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"[WebSocketRequestManager] 收到未知消息 ID 的响应: {id}"));
            return;
        }
        try
        {
            entry.Callback(parameters);
        }
        catch (Exception e)
        {
            SDebug.LogError($"[WebSocketRequestManager] 响应回调执行出错: {e}");
        }
    }

    public void Update(float deltaTime)
    {
        if (_pendingRequests.Count == 0) return;
        var now = _clock();
        _expired.Clear();
        // With send time 10 and a limit of 5, the entry expires at the first Update where the
        // clock reads 15 or more.
        foreach (var (id, entry) in _pendingRequests)
            if (now - entry.SendTime >= entry.TimeoutSeconds) _expired.Add(id);
        foreach (var id in _expired)
        {
            var entry = _pendingRequests[id];
            _pendingRequests.Remove(id);
            SDebug.LogWarning($"[WebSocketRequestManager] 请求 {id} 超时（{entry.TimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}秒），回调已丢弃");
        }
    }

    /// <summary>Drops every pending request without running or timing out any of them.</summary>
    public void ClearAll() => _pendingRequests.Clear();

    public sealed class RequestEntry(Action<string?[]?> callback, float sendTime, float timeoutSeconds)
    {
        public Action<string?[]?> Callback { get; } = callback;
        public float SendTime { get; } = sendTime;
        public float TimeoutSeconds { get; } = timeoutSeconds;
    }
}
