namespace QEX.Engine;

/// <summary>
/// The application going to the background (true) and coming back (false), for one world. A mobile backend
/// raises it, as do tests; the desktop window never does, since minimising a window is no pause.
/// </summary>
public sealed class ApplicationPause
{
    public static ApplicationPause Of(EngineWorld world) => world.GetOrAddService(_ => new ApplicationPause());

    public event Action<bool>? Paused;

    public void Raise(bool paused) => Paused?.Invoke(paused);
}
