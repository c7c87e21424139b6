using System.Numerics;
using Boot;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// What the window tests set up as the app does: the game's network records, fresh one-way walls, a world
/// with an orthographic main camera, keyboard and mouse, a loop stepped at 60 frames a second, and a
/// screenshot of one drawn frame.
/// </summary>
public sealed class WindowTestScene
{
    public const float FrameTime = 1f / 60f;

    public readonly EngineWorld World;
    public readonly Camera Camera;
    public readonly Keyboard Keyboard;
    public readonly Mouse Mouse;
    public readonly EngineLoop Loop;
    private string? _versionBeforeContent;

    public WindowTestScene(string name, Vector2 cameraAt, float cameraSize)
    {
        GameStartup.EnsureStarted();

        World = new EngineWorld(name);
        var cameraObject = new GameObject("Main Camera", World) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(cameraAt, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = cameraSize;
        Camera.BackgroundColor = Color.FromBytes(20, 24, 32);
        var input = InputSystem.Of(World);
        Keyboard = input.AddDevice(new Keyboard());
        Mouse = input.AddDevice(new Mouse());
        Loop = new EngineLoop(World);
    }

    /// <summary>
    /// Starts the app's content start-up in this world, with the packages the app ships (copied beside the
    /// tests) and the app's version.
    /// </summary>
    public void StartShippedContent()
    {
        _versionBeforeContent ??= Application.Version;
        Application.Version = AppVersion;
        using var _ = World.MakeCurrent();
        ResourceLauncher.AutoStart();
    }

    /// <summary>Puts back the state the content start-up changed for the tests that follow.</summary>
    public void StopShippedContent()
    {
        if (_versionBeforeContent == null) return;
        Application.Version = _versionBeforeContent;
        _versionBeforeContent = null;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Loop.Step(FrameTime);
    }

    /// <summary>A key pressed for a frame and released.</summary>
    public void Press(Key key)
    {
        Keyboard.SetKey(key, true);
        Frames(1);
        Keyboard.SetKey(key, false);
        Frames(1);
    }

    /// <summary>A left click on the centre of the panel's child at the path ("a/b"), then two frames.</summary>
    public void Click(GameObject panel, string path)
    {
        var button = panel.Transform;
        foreach (var name in path.Split('/')) button = button.Find(name) ?? throw new InvalidOperationException("no " + path + " in " + panel.Name);
        Mouse.MoveTo(button.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Mouse.SetButton(MouseButton.Left, true);
        Frames(1);
        Mouse.SetButton(MouseButton.Left, false);
        Frames(2);
    }

    /// <summary>Steps until the condition holds or the frames run out.</summary>
    public void FramesUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Loop.Step(FrameTime);
    }

    /// <summary>Draws the world once in a window, saves it as a PNG in the screenshot folder and returns its pixels.</summary>
    public ScreenCapture Screenshot(string fileName, int width, int height, string title)
    {
        using var backend = OpenWindow(width, height, title);
        return Shot(backend, fileName);
    }

    /// <summary>The process's one window, for several shots of the world in a row.</summary>
    public static RaylibBackend OpenWindow(int width, int height, string title)
    {
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = width, Height = height, Resizable = false, Title = title })
        {
            UiDrawer = new UiCommandDrawer(),
        };
        backend.Open();
        return backend;
    }

    /// <summary>Draws the world once in the window, saves it in the screenshot folder and returns its pixels.</summary>
    public ScreenCapture Shot(RaylibBackend backend, string fileName)
    {
        var folder = Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") ?? Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        backend.RequestScreenshot(path);
        backend.Render(World);
        if (!File.Exists(path)) throw new InvalidOperationException("no screenshot at " + path);
        return backend.LastScreenshot!;
    }

    /// <summary>The pixel under a world point.</summary>
    public Color Pixel(ScreenCapture shot, Vector2 world)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>Whether any pixel of the world rectangle matches.</summary>
    public bool Find(ScreenCapture shot, Vector2 min, Vector2 max, Func<Color, bool> match)
    {
        var a = Camera.WorldToScreenPoint(new Vector3(min, 0f));
        var b = Camera.WorldToScreenPoint(new Vector3(max, 0f));
        for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
            if (match(shot.GetPixel(x, y))) return true;
        return false;
    }

    /// <summary>The mean difference of two shots' colours over every fourth pixel each way, 0 to 1.</summary>
    public static float MeanDifference(ScreenCapture a, ScreenCapture b)
    {
        var sum = 0f;
        var count = 0;
        for (var y = 0; y < a.Height; y += 4)
        for (var x = 0; x < a.Width; x += 4)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            sum += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
            count++;
        }
        return sum / count;
    }

    private static string AppVersion =>
        typeof(CombatTestHost).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : throw new InvalidOperationException("the app has no version");
}
