/*
 * Checks how a stored replay path leads into the replay scene, and how the registry holds the
 * current playback. NewClient builds a world with in-memory preferences and registered scenes; a
 * scene test makes that world current, then steps the loop by hand so that the effects of each
 * call show up. The path leaves the preferences at once but reaches ReplaySession.PendingPath only
 * after the main menu has loaded. The registry test needs no loop, just a current world.
 */
using QEX.Engine;
using QEX.TestSupport;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

public class ReplayEntryTests
{
    /// <summary>
    /// Looked up by the type name that NewClient puts in HotBootstrapType, so finding it in the
    /// world proves that the scene entry resolved the name and added the component.
    /// </summary>
    public sealed class StandInPlayback : Component;

    private sealed class Playback(bool active) : IReplayPlaybackRuntime
    {
        public int Stops;

        public bool IsActive => active;

        public void Stop() => Stops++;
    }

    private static (EngineLoop Loop, PreferenceStore Preferences) NewClient()
    {
        var loop = new EngineLoop(new EngineWorld("client"));
        var preferences = PreferenceStore.InMemory();
        loop.World.SetService(preferences);
        loop.World.Scenes.Register(ReplayAutoStartRunner.MainMenuScene, _ => { });
        loop.World.Scenes.Register(ReplaySceneEntry.SceneName, _ => new GameObject("ReplaySceneEntry").AddComponent<ReplaySceneEntry>().HotBootstrapType =
            typeof(StandInPlayback).FullName + ", " + typeof(StandInPlayback).Assembly.GetName().Name);
        return (loop, preferences);
    }

    [Fact]
    public void A_pending_replay_is_forgotten_at_once_and_opened_once_the_main_menu_shows()
    {
        var (loop, preferences) = NewClient();
        using var _ = loop.World.MakeCurrent();
        preferences.SetString(ReplayAutoStart.PendingPathKey, "/tmp/m1.qexr.gz");

        ReplayAutoStart.StartPendingReplay();
        Assert.False(preferences.HasKey(ReplayAutoStart.PendingPathKey));
        // With no main menu loaded yet, stepping must leave the runner waiting and the session
        // without a path.
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.NotNull(loop.World.FindObject(ReplayAutoStartRunner.ObjectName));
        Assert.Null(ReplaySession.PendingPath);

        loop.World.Scenes.LoadScene(ReplayAutoStartRunner.MainMenuScene);
        loop.Step(0.02f);
        loop.Step(0.02f);
        Assert.Equal(ReplaySceneEntry.SceneName, loop.World.Scenes.ActiveScene.Name);
        Assert.Equal("/tmp/m1.qexr.gz", ReplaySession.PendingPath);
        Assert.Null(loop.World.FindObject(ReplayAutoStartRunner.ObjectName));
        Assert.NotNull(loop.World.FindComponent<StandInPlayback>());

        // The first call removed the key, so this one finds nothing pending and creates no runner.
        ReplayAutoStart.StartPendingReplay();
        Assert.Null(loop.World.FindObject(ReplayAutoStartRunner.ObjectName));
    }

    [Fact]
    public void Without_the_client_assembly_the_replay_scene_stays_empty_and_says_why()
    {
        var (loop, _) = NewClient();
        using var __ = loop.World.MakeCurrent();
        using var log = new LogCapture();
        // Takes the place of the loader NewClient registered under the same scene name; the
        // assembly named here is not loaded, so the lookup fails.
        loop.World.Scenes.Register(ReplaySceneEntry.SceneName, _ => new GameObject("ReplaySceneEntry").AddComponent<ReplaySceneEntry>().HotBootstrapType =
            "Replay.ReplayBootstrap, QEX.HotUpdate.Client.NotLoaded");

        loop.World.Scenes.LoadScene(ReplaySceneEntry.SceneName);
        loop.Step(0.02f);

        Assert.Equal("Replay.ReplayBootstrap, QEX.HotUpdate.Client", ReplaySceneEntry.DefaultBootstrapType);
        Assert.True(log.HasLineEnding(LogLevel.Error, "[Replay] 找不到热更回放入口 Replay.ReplayBootstrap, QEX.HotUpdate.Client.NotLoaded，确认热更程序集已加载"));
        // One of the two components is the ReplaySceneEntry itself; a bootstrap added to this
        // object would raise the count.
        Assert.Equal(2, loop.World.FindObject("ReplaySceneEntry")!.Components.Count);
    }

    [Fact]
    public void The_registry_keeps_the_latest_playback_and_stops_only_it()
    {
        using var _ = new EngineWorld("client").MakeCurrent();
        var first = new Playback(active: true);
        var second = new Playback(active: false);

        Assert.False(ReplayPlaybackRuntime.IsActive);
        // Stopping with nothing registered must pass without throwing.
        ReplayPlaybackRuntime.Stop();
        Assert.Equal("runtime", Assert.Throws<ArgumentNullException>(() => ReplayPlaybackRuntime.Register(null!)).ParamName);

        ReplayPlaybackRuntime.Register(first);
        Assert.True(ReplayPlaybackRuntime.IsActive);
        ReplayPlaybackRuntime.Register(second);
        Assert.False(ReplayPlaybackRuntime.IsActive);
        // Unregistering a playback that has already been replaced must not clear its successor.
        ReplayPlaybackRuntime.Unregister(first);
        Assert.Same(second, ReplayPlaybackRuntime.Current);
        ReplayPlaybackRuntime.Stop();
        // The call reaches second although its IsActive is false, so Stop does not depend on that
        // flag.
        Assert.Equal((0, 1), (first.Stops, second.Stops));
        ReplayPlaybackRuntime.Unregister(second);
        Assert.Null(ReplayPlaybackRuntime.Current);
    }
}
