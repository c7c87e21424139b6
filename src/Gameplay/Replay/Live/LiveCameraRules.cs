namespace Replay.Live;

public static class LiveCameraRules
{
    public const float MinOrthoSize = 1.5f;
    public const float MaxOrthoSize = 40f;

    public static float ClampOrthoSize(float size) => float.IsFinite(size) ? Math.Clamp(size, MinOrthoSize, MaxOrthoSize) : MinOrthoSize;

    /// <summary>Whom to follow when the followed player dies: the living killer, else the next living player after it, else the first.</summary>
    public static int ChooseFallbackTarget(IReadOnlyList<int>? aliveIndices, int currentIndex, int killerIndex)
    {
        if (aliveIndices == null || aliveIndices.Count == 0) return -1;
        if (killerIndex >= 0 && aliveIndices.Contains(killerIndex)) return killerIndex;
        for (var i = 0; i < aliveIndices.Count; i++)
        {
            if (aliveIndices[i] == currentIndex) return aliveIndices[(i + 1) % aliveIndices.Count];
        }
        return aliveIndices[0];
    }
}
