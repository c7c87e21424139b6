using System.Numerics;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>The first scene: the main camera and the game's name; with the client's road, the boot loader that starts the store SDK and moves on to the main menu.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build(EngineWorld world, bool withRoad = false)
    {
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);

        var title = new GameObject("Title", world).AddComponent<TextRenderer>();
        title.Text = "QEX";
        title.Size = 1.5f;
        if (withRoad) ClientRoad.BuildBoot(world, MatchScenes.MainMenu);
    }
}
