namespace Code.WebSocket;

/// <summary>The push subscriptions of one owner, released together when the owner goes.</summary>
public sealed class SubscriptionCollector : IDisposable
{
    private readonly List<IDisposable> _subscriptions = new();
    private bool _disposed;

    /// <summary>Tracks and returns the subscription; after disposal it is returned untracked.</summary>
    public IDisposable Track(IDisposable subscription)
    {
        if (!_disposed) _subscriptions.Add(subscription);
        return subscription;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }
}
