using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using Replay;

namespace QEX.App;

/// <summary>
/// The replay scene, and a main menu to come back to from it (the boot screen) where the run has none of its own;
/// the plain run's match scenes register the real one over it.
/// </summary>
public static class AppScenes
{
    public static void Register(EngineWorld world)
    {
        if (!world.Scenes.IsRegistered(ReplayAutoStartRunner.MainMenuScene)) world.Scenes.Register(ReplayAutoStartRunner.MainMenuScene, _ => BootScene.Build(world));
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
