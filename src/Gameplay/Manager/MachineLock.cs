namespace Manager;

/// <summary>A lock held across processes of this machine by name, until disposed on the thread that took it.</summary>
public sealed class MachineLock : IDisposable
{
    private readonly Mutex _mutex;

    private MachineLock(Mutex mutex) => _mutex = mutex;

    public static MachineLock Take(string name)
    {
        var mutex = new Mutex(false, name);
        try
        {
            mutex.WaitOne();
        }
        catch (AbandonedMutexException)
        {
            // A process ended while holding it; what it guarded is a choice of ports, nothing to repair.
        }
        return new MachineLock(mutex);
    }

    public void Dispose()
    {
        _mutex.ReleaseMutex();
        _mutex.Dispose();
    }
}
