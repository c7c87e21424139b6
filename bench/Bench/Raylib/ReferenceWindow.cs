/*
 * Draws a frame of an engine world straight through Raylib, with texture, target, font and
 * material caches shared by the scene drawer and the overlay painter. The constructor wires these
 * parts together once. Each Render then lets the caches free unused entries, refreshes the screen
 * size, draws the cameras and the overlay, and syncs the audio last. It opens no window itself, so
 * one must be open before Render is called.
 */
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;

namespace QEX.Bench.Raylib;

/// <summary>
/// The window's frame as it was, kept as the reference the frame benchmark measures against in the same run,
/// drawing into the window the engine's backend opened: the cameras found among all components and sorted
/// with LINQ, the scene through <see cref="ReferenceSceneDrawer"/>, the overlay's commands copied, the sounds
/// through <see cref="ReferenceAudioPlayer"/>.
/// </summary>
internal sealed class ReferenceWindow : IEngineBackend, IDisposable
{
    private readonly RaylibBackendOptions _options = new();
    private readonly RaylibInputFeeder _input = new();
    private readonly TextureCache _textures;
    private readonly RenderTargetCache _targets = new();
    private readonly FontCache _fonts;
    private readonly MaterialShaderCache _materials;
    private readonly ReferenceSceneDrawer _scene;
    private readonly RaylibScreenPainter _painter;
    private readonly ReferenceAudioPlayer _audio;

    public ReferenceWindow()
    {
        _textures = new TextureCache(_options.ResolveAssetPath);
        _fonts = new FontCache(_options.FontPaths);
        _materials = new MaterialShaderCache(_textures);
        _scene = new ReferenceSceneDrawer(_textures, _targets, _fonts, _materials);
        _painter = new RaylibScreenPainter(_textures, new FontLibrary(_fonts, _options.FontPaths, _options.ResolveAssetPath), _materials, _targets);
        _audio = new ReferenceAudioPlayer(new SilentSoundDevice(), _options.ResolveAssetPath);
    }

    public bool CloseRequested => false;
    public bool PacesFrames => false;

    public void PollInput(EngineWorld world) => _input.Feed(world);

    public void Render(EngineWorld world)
    {
        _textures.FreeUnused();
        _targets.FreeUnused();
        _materials.FreeUnused();
        Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
        Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        // The finally closes the Raylib frame even when drawing throws; the exception then skips
        // the audio sync.
        try { DrawFrame(world); }
        finally { Raylib_cs.Raylib.EndDrawing(); }
        _audio.Sync(world);
    }

    private void DrawFrame(EngineWorld world)
    {
        // A disabled camera gets in only through RenderRequested. OrderBy is stable, so cameras of
        // equal depth keep the order they were found in.
        var cameras = world.FindComponents<Camera>().Where(c => c.Enabled || c.RenderRequested).OrderBy(c => c.Depth).ToList();
        // Texture targets are filled before the window is drawn, so an on-screen camera can show
        // this frame's content.
        foreach (var camera in cameras.Where(c => c.TargetTexture != null))
        {
            var (target, hasStencil) = _targets.Get(camera.TargetTexture!);
            Raylib_cs.Raylib.BeginTextureMode(target);
            if (camera.ClearsBackground) Raylib_cs.Raylib.ClearBackground(ToRl(camera.BackgroundColor));
            _scene.Draw(world, camera, hasStencil);
            Raylib_cs.Raylib.EndTextureMode();
        }

        var onScreen = cameras.Where(c => c.TargetTexture == null && c.Enabled).ToList();
        // Without a first camera that clears, the window would keep old pixels, so it is blacked
        // out here.
        if (onScreen.Count == 0 || !onScreen[0].ClearsBackground) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in onScreen)
        {
            if (camera.ClearsBackground) Raylib_cs.Raylib.ClearBackground(ToRl(camera.BackgroundColor));
            _scene.Draw(world, camera, hasStencil: true);
        }
        // A request lasts one frame. It is also cleared for a disabled camera without a target
        // texture, which was not drawn.
        foreach (var camera in cameras) camera.RenderRequested = false;
        _painter.DrawImmediate(ImmediateGui.Take(world).ToList());
    }

    private static Raylib_cs.Color ToRl(QEX.Engine.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        // Users go before the caches they were built on, and the texture cache goes last.
        _audio.Dispose();
        _scene.Dispose();
        _materials.Dispose();
        _fonts.Dispose();
        _targets.Dispose();
        _textures.Dispose();
    }
}
