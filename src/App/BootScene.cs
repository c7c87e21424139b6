using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>The first scene: the main camera and the game's name, until the start-up flow takes over.</summary>
public static class BootScene
{
    public static void Build(EngineWorld world)
    {
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);

        var title = new GameObject("Title", world).AddComponent<TextRenderer>();
        title.Text = "QEX";
        title.Size = 1.5f;
    }
}
