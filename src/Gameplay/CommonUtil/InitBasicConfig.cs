using QEX.Engine;

namespace CommonUtil;

/// <summary>Sets the frame rate the engine loop keeps when the boot scene wakes.</summary>
public sealed class InitBasicConfig : Component
{
    public int targetFrameRate = 60;

    protected override void Awake() => Application.TargetFrameRate = targetFrameRate;
}
