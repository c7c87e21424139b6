using QEX.Engine;

namespace Replay;

/// <summary>Holds a pending replay across scene loads until the main menu shows, then opens the replay scene.</summary>
public sealed class ReplayAutoStartRunner : Component
{
    public const string ObjectName = "ReplayAutoStartRunner";
    public const string MainMenuScene = "MainMenu";

    public string? PendingPath;

    protected override void Update()
    {
        if (World.Scenes.ActiveScene.Name != MainMenuScene) return;
        ReplaySession.PendingPath = PendingPath;
        Destroy(GameObject);
        World.Scenes.LoadScene(ReplaySceneEntry.SceneName);
    }
}
