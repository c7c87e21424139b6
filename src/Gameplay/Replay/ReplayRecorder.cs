using System.Numerics;
using QEX.Engine;

namespace Replay;

/// <summary>
/// Records the match on the dedicated server. At most one per world: the first recorder that wakes
/// becomes the world's <see cref="Instance"/> and stays so until it is destroyed.
/// </summary>
public sealed partial class ReplayRecorder : Component
{
    /// <summary>The recorder of the current world (the world being stepped), or null.</summary>
    public static ReplayRecorder? Instance => InstanceIn(EngineWorld.Current);

    public static ReplayRecorder? InstanceIn(EngineWorld world) => world.GetService<ReplayRecorder>();

    /// <summary>The match sound channel's template list, set by that channel while it exists.</summary>
    public IReadOnlyList<Prefab?>? SoundPlayerTemplates { get; set; }

    /// <summary>
    /// Every sound handed to a sound hook (the hook's name, the template, clip or path, the position), before
    /// the recorder takes it: what a match would record, seen from its tests.
    /// </summary>
    internal event Action<string, object?, Vector3>? SoundHanded;

    protected override void Awake()
    {
        if (InstanceIn(World) == null) World.SetService(this);
    }

    protected override void OnDestroy() => World.RemoveService(this);
}
