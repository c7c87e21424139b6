using QEX.Engine;

namespace Replay;

/// <summary>A replay the lobby asked to open at the next start, through the stored preferences.</summary>
public static class ReplayAutoStart
{
    public const string PendingPathKey = "QEX.Replay.PendingPath";

    /// <summary>
    /// Run once after the first scene has loaded. The stored path is deleted and saved before anything is
    /// tried, so a replay that fails to open is not tried again at every start.
    /// </summary>
    public static void StartPendingReplay()
    {
        var world = EngineWorld.Current;
        var preferences = PreferenceStore.Of(world);
        var path = preferences.GetString(PendingPathKey);
        if (string.IsNullOrEmpty(path)) return;
        preferences.DeleteKey(PendingPathKey);
        preferences.Save();
        var runner = new GameObject(ReplayAutoStartRunner.ObjectName, world);
        GameObject.DontDestroyOnLoad(runner);
        runner.AddComponent<ReplayAutoStartRunner>().PendingPath = path;
    }
}
