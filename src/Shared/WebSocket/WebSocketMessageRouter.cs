/*
 * Maps a command name to a handler that takes the raw parameter texts. The Subscribe overloads
 * wrap typed callbacks in such handlers, Register stores them, and WebSocketClient calls Dispatch
 * for incoming commands other than CompletedRpc. Decoding therefore happens at dispatch, not at
 * subscription.
 */
using Code.CommonUtil;

namespace Code.WebSocket;

/// <summary>Delivers pushes to the one handler registered per command (exact, case-sensitive).</summary>
public sealed class WebSocketMessageRouter
{
    private readonly Dictionary<string, Action<string?[]?>> _callbacks = new(StringComparer.Ordinal);

    public IDisposable Subscribe(string command, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Register(command, _ => callback());
    }

    public IDisposable Subscribe<T>(string command, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A decoding failure here surfaces inside Dispatch, where it is logged.
        return Register(command, p => callback(WebSocketParameterCodec.Decode<T>(p, 0)));
    }

    public IDisposable Subscribe<T1, T2>(string command, Action<T1, T2> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Register(command, p =>
        {
            // Parameters are decoded by position before the callback runs, so if one fails the
            // callback is not called at all.
            var a = WebSocketParameterCodec.Decode<T1>(p, 0);
            var b = WebSocketParameterCodec.Decode<T2>(p, 1);
            callback(a, b);
        });
    }

    public IDisposable Subscribe<T1, T2, T3>(string command, Action<T1, T2, T3> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Register(command, p =>
        {
            var a = WebSocketParameterCodec.Decode<T1>(p, 0);
            var b = WebSocketParameterCodec.Decode<T2>(p, 1);
            var c = WebSocketParameterCodec.Decode<T3>(p, 2);
            callback(a, b, c);
        });
    }

    public void Dispatch(string command, string?[]? parameters)
    {
        // A command without a handler is dropped without a log entry.
        if (!_callbacks.TryGetValue(command, out var handler)) return;
        // Exceptions from decoding or from the callback end here, so one faulty handler does not
        // break the caller's message handling.
        try
        {
            handler(parameters);
        }
        catch (Exception e)
        {
            SDebug.LogError($"[WebSocketMessageRouter] 分发回调 '{command}' 时出错: {e}");
        }
    }

    /// <summary>The last subscriber of a command wins; its subscription removes only its own handler.</summary>
    private Subscription Register(string command, Action<string?[]?> handler)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The indexer replaces an existing handler where Add would throw.
        _callbacks[command] = handler;
        return new Subscription(() =>
        {
            // If A and then B subscribe to the same command, disposing A's handle finds B's
            // handler stored and leaves it; without the comparison it would remove B.
            if (_callbacks.TryGetValue(command, out var current) && current == handler) _callbacks.Remove(command);
        });
    }

    /// <summary>The handle of one subscription; only its first disposal has an effect.</summary>
    public sealed class Subscription(Action unsubscribe) : IDisposable
    {
        private readonly Action _unsubscribe = unsubscribe;
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            // Set before the call, so a nested Dispose returns at once.
            _disposed = true;
            _unsubscribe();
        }
    }
}
