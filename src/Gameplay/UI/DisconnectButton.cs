using Code.CommonUtil;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using Replay;

namespace UI;

/// <summary>Leaves what runs: the network session when there is one, else the replay playback, else back to the main menu.</summary>
public sealed class DisconnectButton : Component
{
    public const string MainMenuScene = "MainMenu";

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Disconnect);

    public void Disconnect()
    {
        if (NetworkStarter.InstanceIn(World) is { } starter)
        {
            starter.Shutdown();
            return;
        }
        using var _ = World.MakeCurrent();
        if (ReplayPlaybackRuntime.IsActive) ReplayPlaybackRuntime.Stop();
        else if (World.Scenes.IsRegistered(MainMenuScene)) World.Scenes.LoadScene(MainMenuScene);
        else SDebug.LogError("[DisconnectButton] Scene " + MainMenuScene + " is not available.");
    }
}
