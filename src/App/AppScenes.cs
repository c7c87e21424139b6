using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using Replay;

namespace QEX.App;

/// <summary>The scenes loaded by name: the main menu (the boot screen until the lobby exists) and the replay scene.</summary>
public static class AppScenes
{
    public static void Register(EngineWorld world)
    {
        world.Scenes.Register(ReplayAutoStartRunner.MainMenuScene, _ => BootScene.Build(world));
        world.Scenes.Register(ReplaySceneEntry.SceneName, _ => BuildReplay(world));
    }

    /// <summary>A camera and the entry that adds the client assembly's playback component.</summary>
    private static void BuildReplay(EngineWorld world)
    {
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);
        new GameObject("ReplaySceneEntry", world).AddComponent<ReplaySceneEntry>();
    }
}
