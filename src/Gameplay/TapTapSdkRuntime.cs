using QEX.Engine;

/// <summary>
/// What the store SDK's initialisation came to in this world: initialising, initialised (final) or failed
/// (a later success still wins). Handlers may be added and removed from any thread.
/// </summary>
public sealed class TapTapSdkRuntime
{
    private Action? _onInitialized;
    private Action<int, string?>? _onInitFailed;

    public static TapTapSdkRuntime Of(EngineWorld world) => world.GetOrAddService(_ => new TapTapSdkRuntime());

    /// <summary>The runtime of the current world.</summary>
    public static TapTapSdkRuntime Current => Of(EngineWorld.Current);

    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }
    public int InitErrorCode { get; private set; }
    public string? InitErrorMessage { get; private set; }

    public event Action OnInitialized
    {
        add => Swap(ref _onInitialized, h => h + value);
        remove => Swap(ref _onInitialized, h => h - value);
    }

    public event Action<int, string?> OnInitFailed
    {
        add => Swap(ref _onInitFailed, h => h + value);
        remove => Swap(ref _onInitFailed, h => h - value);
    }

    public void Begin()
    {
        IsInitialized = false;
        IsInitializing = true;
        InitErrorCode = 0;
        InitErrorMessage = null;
    }

    public void MarkSuccess()
    {
        if (IsInitialized) return;
        IsInitializing = false;
        IsInitialized = true;
        InitErrorCode = 0;
        InitErrorMessage = null;
        Volatile.Read(ref _onInitialized)?.Invoke();
    }

    public void MarkFailed(int code, string? message)
    {
        if (IsInitialized) return;
        IsInitializing = false;
        InitErrorCode = code;
        InitErrorMessage = message;
        Volatile.Read(ref _onInitFailed)?.Invoke(code, message);
    }

    /// <summary>Every value cleared and both events emptied, as each process starts.</summary>
    public void ResetOnPlay()
    {
        IsInitialized = false;
        IsInitializing = false;
        InitErrorCode = 0;
        InitErrorMessage = null;
        Volatile.Write(ref _onInitialized, null);
        Volatile.Write(ref _onInitFailed, null);
    }

    public void ResetForTests() => ResetOnPlay();

    private static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
    {
        while (true)
        {
            var seen = Volatile.Read(ref field);
            if (Interlocked.CompareExchange(ref field, change(seen), seen) == seen) return;
        }
    }
}
