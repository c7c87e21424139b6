/*
 * Checks the two outcomes of the disconnect button when no network is running: with an active
 * replay it stops the playback, and otherwise it loads the main menu.
 */
using QEX.Engine;
using QEX.TestSupport;
using Replay;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public sealed class DisconnectButtonTests
{
    /// <summary>
    /// Starts active and stays inactive once stopped, so two presses in a row exercise both
    /// branches.
    /// </summary>
    private sealed class Playback : IReplayPlaybackRuntime
    {
        public bool IsActive { get; private set; } = true;

        public void Stop() => IsActive = false;
    }

    [Fact]
    public void Without_a_network_starter_it_stops_the_playback_else_loads_the_main_menu()
    {
        var world = new EngineWorld("disconnect");
        using var current = world.MakeCurrent();
        using var log = new LogCapture();
        var loaded = new List<string>();
        // The scene builder just records the scene's name, which makes a load countable.
        world.Scenes.Register(DisconnectButton.MainMenuScene, scene => loaded.Add(scene.Name));
        var button = new GameObject("Disconnect", world).AddComponent<DisconnectButton>();
        var playback = new Playback();
        ReplayPlaybackRuntime.Register(playback);

        // The playback takes precedence: this press ends it and must not load a scene as well.
        button.Disconnect();
        Assert.Equal((false, 0), (playback.IsActive, loaded.Count));

        button.Disconnect();
        Assert.Equal([DisconnectButton.MainMenuScene], loaded);
    }
}
