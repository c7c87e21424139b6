using QEX.Engine;

namespace Replay;

/// <summary>The replay file the playback component is to open, handed over as the replay scene loads.</summary>
public static class ReplaySession
{
    public static string? PendingPath
    {
        get => Slot.Of(EngineWorld.Current).Path;
        set => Slot.Of(EngineWorld.Current).Path = value;
    }

    private sealed class Slot
    {
        public string? Path;

        public static Slot Of(EngineWorld world) => world.GetOrAddService(_ => new Slot());
    }
}
