using QEX.Engine;

namespace Replay;

/// <summary>
/// The playback that runs in the current world, registered by the playback component while it plays. So far
/// only what the HUD's disconnect button asks: whether one runs and stopping it.
/// </summary>
public static class ReplayPlaybackRuntime
{
    public static IReplayPlaybackRuntime? Current => Slot.Of(EngineWorld.Current).Runtime;

    public static bool IsActive => Current?.IsActive ?? false;

    public static void Register(IReplayPlaybackRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Slot.Of(EngineWorld.Current).Runtime = runtime;
    }

    /// <summary>Clears the registration when it is still that runtime's.</summary>
    public static void Unregister(IReplayPlaybackRuntime runtime)
    {
        var slot = Slot.Of(EngineWorld.Current);
        if (ReferenceEquals(slot.Runtime, runtime)) slot.Runtime = null;
    }

    public static void Stop() => Current?.Stop();

    private sealed class Slot
    {
        public IReplayPlaybackRuntime? Runtime;

        public static Slot Of(EngineWorld world) => world.GetOrAddService(_ => new Slot());
    }
}
