using System.Runtime.CompilerServices;
using QEX.Engine.Rendering;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>
/// The window: each frame draws every enabled camera's view of the world (by camera depth), then the
/// UI through <see cref="UiDrawer"/>, then the immediate-mode overlay, then plays the world's sounds;
/// devices are fed into the world's input system. raylib allows one window per process.
/// </summary>
public sealed class RaylibBackend : IEngineBackend, IDisposable
{
    private static bool _windowOpen;

    private readonly RaylibBackendOptions _options;
    private readonly RaylibInputFeeder _input = new();
    private TextureCache? _textures;
    private RenderTargetCache? _targets;
    private FontCache? _fonts;
    private FontLibrary? _fontLibrary;
    private MaterialShaderCache? _materials;
    private SceneDrawer? _scene;
    private RaylibScreenPainter? _painter;
    private AudioPlayer? _audio;
    private readonly ConditionalWeakTable<EngineWorld, Scene> _scenes = new();
    private readonly List<Camera> _cameras = new();
    private bool _audioDeviceOpen;
    private bool _screenshotRequested;
    private string? _screenshotPath;

    public RaylibBackend(RaylibBackendOptions? options = null) => _options = options ?? new RaylibBackendOptions();

    /// <summary>Whether a window can be opened here (on Linux: an X11 or Wayland display is set).</summary>
    public static bool IsDisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool IsOpen { get; private set; }

    /// <summary>Sprite masks work (the window has a stencil buffer and its calls were found).</summary>
    public bool MasksAvailable => GlStencil.Available;

    /// <summary>Characters typed since the last frame, for text fields.</summary>
    public event Action<string>? TextTyped
    {
        add => _input.TextTyped += value;
        remove => _input.TextTyped -= value;
    }

    /// <summary>
    /// Draws the UI over the scene each frame: the one place UI reaches the screen, after every
    /// camera, through <see cref="Painter"/>.
    /// </summary>
    public IUiDrawer? UiDrawer { get; set; }

    /// <summary>The UI's screen-space drawing, also for measuring text between frames; null until opened.</summary>
    public IScreenPainter? Painter => _painter;

    /// <summary>What the backend holds now; all zero until opened.</summary>
    public BackendResourceCounts Resources => IsOpen
        ? new BackendResourceCounts(_textures!.Count, _targets!.Count, _materials!.ProgramCount, _audio?.SoundCount ?? 0, _fontLibrary!.PageCount)
        : default;

    /// <summary>The sounds of the worlds drawn, on the audio device or, without one, on a silent stand-in; null with audio off.</summary>
    internal AudioPlayer? Audio => _audio;

    /// <summary>The frame captured after <see cref="RequestScreenshot"/>.</summary>
    public ScreenCapture? LastScreenshot { get; private set; }

    /// <summary>Why the last screenshot's PNG could not be written; null when it was written or none was asked for.</summary>
    public Exception? LastScreenshotError { get; private set; }

    public bool CloseRequested => IsOpen && Raylib_cs.Raylib.WindowShouldClose();

    public bool PacesFrames => false;

    public void Open()
    {
        if (IsOpen) return;
        if (_windowOpen) throw new InvalidOperationException("A window is already open in this process.");
        if (!IsDisplayAvailable) throw new InvalidOperationException("No display to open a window on.");

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_options.Resizable) Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        _windowOpen = true;
        IsOpen = true;
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        if (!GlStencil.Load()) EngineLog.Warning("No stencil buffer; renderers visible only inside masks are not drawn.");
        _textures = new TextureCache(_options.ResolveAssetPath);
        _fonts = new FontCache(_options.FontPaths);
        _targets = new RenderTargetCache();
        _materials = new MaterialShaderCache(_textures);
        _scene = new SceneDrawer(_textures, _targets, _fonts, _materials);
        _fontLibrary = new FontLibrary(_fonts, _options.FontPaths, _options.ResolveAssetPath);
        _painter = new RaylibScreenPainter(_textures, _fontLibrary, _materials, _targets);
        if (_options.Audio) OpenAudio();
        UpdateScreenSize();
    }

    public void PollInput(EngineWorld world)
    {
        if (IsOpen) _input.Feed(world);
    }

    public void Render(EngineWorld world)
    {
        if (!IsOpen) return;
        FreeUnused(world);
        UpdateScreenSize();
        Raylib_cs.Raylib.BeginDrawing();
        // The frame is always ended, so a drawing failure costs one frame and never the window's state.
        try { DrawFrame(world); }
        finally { Raylib_cs.Raylib.EndDrawing(); }
        _audio?.Sync(world);
    }

    private void DrawFrame(EngineWorld world)
    {
        var cameras = CamerasByDepth(world);
        foreach (var camera in cameras)
            if (camera.TargetTexture != null) DrawIntoTarget(world, camera);

        Camera? firstOnScreen = null;
        foreach (var camera in cameras)
            if (OnScreen(camera)) { firstOnScreen = camera; break; }
        if (firstOnScreen is not { ClearsBackground: true }) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in cameras)
        {
            if (!OnScreen(camera)) continue;
            if (camera.ClearsBackground) Raylib_cs.Raylib.ClearBackground(SceneDrawer.ToRl(camera.BackgroundColor));
            _scene!.Draw(world, camera, hasStencil: true);
        }
        foreach (var camera in cameras) camera.RenderRequested = false;
        // The list must not hold a destroyed camera, and through it its scene, until the next frame.
        cameras.Clear();

        if (UiDrawer != null)
        {
            UiDrawer.DrawUi(world, _painter!);
            _painter!.EndFrame();
        }
        _painter!.DrawImmediate(ImmediateGui.Take(world));

        if (_screenshotRequested) TakeScreenshot();
    }

    private static bool OnScreen(Camera camera) => camera.TargetTexture == null && camera.Enabled;

    /// <summary>The cameras to draw this frame (enabled, or asked to render once), by depth, equal depths in creation order.</summary>
    private List<Camera> CamerasByDepth(EngineWorld world)
    {
        var cameras = _cameras;
        cameras.Clear();
        foreach (var camera in ComponentSet<Camera>.Of(world))
        {
            if (!camera.IsAlive || !camera.GameObject.ActiveInHierarchy || !(camera.Enabled || camera.RenderRequested)) continue;
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth) at--;
            cameras.Insert(at, camera);
        }
        return cameras;
    }

    /// <summary>
    /// Captures the next drawn frame into <see cref="LastScreenshot"/>, and writes it as a PNG when a path is
    /// given; a write that fails is reported in <see cref="LastScreenshotError"/>.
    /// </summary>
    public void RequestScreenshot(string? path = null)
    {
        _screenshotRequested = true;
        _screenshotPath = path;
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        _audio?.Dispose();
        if (_audioDeviceOpen) Raylib_cs.Raylib.CloseAudioDevice();
        _audioDeviceOpen = false;
        _scene?.Dispose();
        _materials?.Dispose();
        _fontLibrary?.Dispose();
        _fonts?.Dispose();
        _targets?.Dispose();
        _textures?.Dispose();
        _input.Dispose();
        _audio = null;
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        _windowOpen = false;
    }

    private void OpenAudio()
    {
        if (AudioDeviceProbe.MayHaveDevice())
        {
            Raylib_cs.Raylib.InitAudioDevice();
            _audioDeviceOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        if (!_audioDeviceOpen) EngineLog.Info("No audio device; running silent.");
        _audio = new AudioPlayer(_audioDeviceOpen ? new RaylibSoundDevice() : new SilentSoundDevice(), _options.ResolveAssetPath);
    }

    /// <summary>
    /// Frees what nothing uses any more, before anything of this frame is queued. A scene load leaves a lot
    /// unused at once: it starts a background collection, whose findings the next frames free.
    /// </summary>
    private void FreeUnused(EngineWorld world)
    {
        var scene = world.Scenes.ActiveScene;
        if (!_scenes.TryGetValue(world, out var drawn) || drawn != scene)
        {
            if (drawn != null) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
            _scenes.AddOrUpdate(world, scene);
        }
        _textures!.FreeUnused();
        _targets!.FreeUnused();
        _materials!.FreeUnused();
    }

    private void DrawIntoTarget(EngineWorld world, Camera camera)
    {
        var (target, hasStencil) = _targets!.Get(camera.TargetTexture!);
        Raylib_cs.Raylib.BeginTextureMode(target);
        if (camera.ClearsBackground) Raylib_cs.Raylib.ClearBackground(SceneDrawer.ToRl(camera.BackgroundColor));
        _scene!.Draw(world, camera, hasStencil);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void TakeScreenshot()
    {
        Rlgl.DrawRenderBatchActive();
        _screenshotRequested = false;
        LastScreenshotError = null;
        LastScreenshot = ScreenCapture.FromScreen();
        if (_screenshotPath == null) return;
        try { LastScreenshot.SavePng(_screenshotPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LastScreenshotError = e; }
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
        Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
    }
}
