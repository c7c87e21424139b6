/*
 * Builds a client world, registers the replay and main menu scenes, and loads the replay scene
 * with the file's path waiting in ReplaySession.PendingPath. The caller gets the loop after one
 * step of zero time and drives it from there.
 */
using QEX.Engine;
using QEX.TestSupport;
using Replay;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>The replay scene of a client world with the client assembly loaded, opening a file on its bridge's free port.</summary>
internal static class ReplaySceneStart
{
    public static EngineLoop Open(string path, Action<EngineWorld>? prepare = null)
    {
        ClientAssembly.EnsureLoaded();
        var loop = new EngineLoop(new EngineWorld("replay-client"));
        var world = loop.World;
        using var _ = world.MakeCurrent();
        prepare?.Invoke(world);
        world.Scenes.Register(ReplaySceneEntry.SceneName, _ => new GameObject("ReplaySceneEntry").AddComponent<ReplaySceneEntry>());
        world.Scenes.Register(ReplayAutoStartRunner.MainMenuScene, _ => { });
        // Port 0 asks the system for a free port. The variable belongs to the whole process, so it
        // is set only around the scene's start and cleared even when that throws.
        Environment.SetEnvironmentVariable("QEX_REPLAY_BRIDGE_PORT", "0");
        try
        {
            ReplaySession.PendingPath = path;
            world.Scenes.LoadScene(ReplaySceneEntry.SceneName);
            loop.Step(0f);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QEX_REPLAY_BRIDGE_PORT", null);
        }
        return loop;
    }
}
