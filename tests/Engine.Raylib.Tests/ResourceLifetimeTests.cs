/*
 * Loads and unloads scenes on a real window and checks that the backend's resource counts and the
 * process's memory come back to where they were. Resources are given back only after the collector
 * has found their owners unreachable and a further frame has run, so measurements follow a call to
 * Settle. MapScene writes its source files once and then builds fresh objects from them on every
 * load, which makes anything kept from one load add up over the next ones. The window and its
 * backend are shared with other tests, so the constructor and Dispose set up and clear what a test
 * leaves behind.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QEX.Engine.Audio;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class ResourceLifetimeTests : IDisposable
{
    /// <summary>
    /// At four bytes a pixel a 512 x 512 tile takes 1 MiB, so the 24 tiles alone come to 24 MiB a
    /// load, enough for a kept load to stand out from noise.
    /// </summary>
    private const int Tiles = 24;
    private const int TileSize = 512;

    private readonly WindowFixture _window;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-lifetime-" + Guid.NewGuid().ToString("N"));

    public ResourceLifetimeTests(WindowFixture window)
    {
        _window = window;
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// Takes the drawer off the shared backend, where it would go on drawing in later tests, and
    /// removes the files MapScene wrote.
    /// </summary>
    public void Dispose()
    {
        _window.Backend.UiDrawer = null;
        Directory.Delete(_folder, true);
    }

    [WindowFact]
    public void Scene_loads_and_unloads_give_back_every_texture_target_shader_and_sound_they_took()
    {
        var world = new EngineWorld("lifetime");
        var loop = new EngineLoop(world, _window.Backend);
        var map = new MapScene(_folder);
        world.Scenes.Register("map", map.Build);
        // Holds nothing but a camera, so switching to it leaves no content in use while the loop
        // can still draw frames.
        world.Scenes.Register("empty", scene => new GameObject("camera", world).AddComponent<Camera>());
        _window.Backend.UiDrawer = new UiCommandDrawer();
        world.Scenes.LoadScene("empty");
        Settle(loop);
        // Taken with the empty scene already drawn, the same state the final comparison is made
        // in.
        var before = _window.Backend.Resources;

        // The first loads fill the caches that stay, such as the code the runtime compiles.
        LoadAndUnload(world, loop, 3);
        Settle(loop);
        var warm = LiveMemory.Measure();
        // Seventeen loads of about 40 MB would add some 680 MB if they were kept, far over the 32
        // MB limit below.
        LoadAndUnload(world, loop, 17);
        Settle(loop);

        Assert.Equal(before, _window.Backend.Resources);
        // One load holds about 40 MB of pixels, so even one of them kept shows. The limit leaves room for
        // what tests of other collections, running in this process meanwhile, hold at the moment of measuring
        // (27 MB seen once on a busy machine).
        var growth = LiveMemory.Measure() - warm;
        // The two heaps are summed because pixels may sit in either; where the native heap cannot
        // be read it counts as zero on both sides.
        Assert.True(growth.Managed + growth.Native < 32 * 1024 * 1024, $"Memory in use grew over 17 scene loads: {growth}");
    }

    [WindowFact]
    public void A_sprite_given_a_fresh_texture_every_frame_keeps_one_on_the_gpu()
    {
        var world = new EngineWorld("fresh");
        var loop = new EngineLoop(world, _window.Backend);
        var camera = new GameObject("camera", world).AddComponent<Camera>();
        camera.Orthographic = true;
        var sprite = new GameObject("sprite", world).AddComponent<SpriteRenderer>();
        Settle(loop);
        // The sprite has no picture yet, so the count excludes its texture and the expected result
        // is one more.
        var before = _window.Backend.Resources.Textures;

        for (var i = 0; i < 50; i++)
        {
            // Replacing the sprite drops the last one made here, so its texture can be freed only
            // by way of the collector.
            sprite.Sprite = Sprite.Create(Solid(64, Color.Green), 64f);
            loop.Step(1f / 60f);
        }
        Settle(loop);

        Assert.Equal(before + 1, _window.Backend.Resources.Textures);
        // This use also keeps the sprite reachable through the Settle and the count above, so its
        // current texture is still owned when counted.
        EngineObject.DestroyImmediate(sprite.GameObject);
    }

    [Fact]
    public void Shaders_found_by_name_are_one_shared_shader()
    {
        Assert.Same(Shader.Find("Custom/Sprite/WearMask"), Shader.Find("Custom/Sprite/WearMask"));
        Assert.NotSame(Shader.Find("Custom/Sprite/WearMask"), Shader.Find("Custom/UI/WearMask"));
    }

    /// <summary>
    /// Staying out of line keeps references to a loaded scene in this method's own stack frame,
    /// which is gone before the caller collects and measures.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndUnload(EngineWorld world, EngineLoop loop, int times)
    {
        for (var i = 0; i < times; i++)
        {
            world.Scenes.LoadScene("map");
            // The map is drawn for two frames, so its textures, target and sounds are really put
            // to use before the unload.
            loop.Step(1f / 60f, 2);
            world.Scenes.LoadScene("empty");
            loop.Step(1f / 60f);
        }
    }

    /// <summary>Lets the collector find what nothing references any more, then draws a frame so the backend frees it.</summary>
    private static void Settle(EngineLoop loop)
    {
        // The second round picks up objects that the first round's finalizers or frame still held.
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            loop.Step(1f / 60f);
        }
    }

    private static Texture2D Solid(int size, Color color)
    {
        var texture = new Texture2D(size, size);
        var (r, g, b, a) = color.ToBytes();
        // Fills four bytes at a time. ToUInt32 and the cast both use the machine's byte order, so
        // memory reads r, g, b, a on any platform.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan()).Fill(BitConverter.ToUInt32([r, g, b, a]));
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// What a map brings, made afresh on each load as a content load would: floor tiles from encoded and
    /// run-time pictures, a picture file, a filled shape, a minimap camera into a render texture shown by a
    /// sprite, a sprite drawn with a shader found by name, a UI image by location, and sounds.
    /// </summary>
    private sealed class MapScene
    {
        private readonly string _folder;
        private readonly byte[] _png;
        private readonly byte[] _wav;

        public MapScene(string folder)
        {
            _folder = folder;
            // The picture is encoded once and its bytes kept, so loads differ only in the objects
            // they make. The image is native memory and needs its explicit unload.
            var image = Raylib_cs.Raylib.GenImageChecked(TileSize, TileSize, 32, 32, Raylib_cs.Color.Red, Raylib_cs.Color.Blue);
            var pngPath = Path.Combine(folder, "tile.png");
            Raylib_cs.Raylib.ExportImage(image, pngPath);
            Raylib_cs.Raylib.UnloadImage(image);
            _png = File.ReadAllBytes(pngPath);
            _wav = DeviceTests.Tone(0.2f);
            File.WriteAllBytes(Path.Combine(folder, "step.wav"), _wav);
        }

        /// <summary>
        /// Runs on each load of "map", taking the world from EngineWorld.Current because the scene
        /// callback receives only the scene.
        /// </summary>
        public void Build(Scene scene)
        {
            var world = EngineWorld.Current;
            var camera = new GameObject("camera", world).AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 5f;
            camera.Transform.Position = new Vector3(0f, 0f, -10f);

            // Even tiles decode the PNG and odd ones are filled at run time. They form six columns
            // and four rows of one-unit tiles: tile 0 sits at (-3, -2), tile 23 at (2, 1).
            for (var i = 0; i < Tiles; i++)
            {
                var texture = i % 2 == 0 ? Texture2D.FromEncoded("tile", _png) : Solid(TileSize, Color.Gray);
                Place(world, "tile " + i, new Vector3(i % 6 - 3f, i / 6 - 2f, 0f), Sprite.Create(texture, TileSize));
            }
            var file = new Texture2D(Path.Combine(_folder, "tile.png"), TileSize, TileSize);
            Place(world, "file", new Vector3(3f, 2f, 0f), Sprite.Create(file, TileSize));

            var shape = new GameObject("floor shape", world);
            var controller = shape.AddComponent<SpriteShapeController>();
            foreach (var (p, k) in new[] { (new Vector3(-4f, -4f, 0f), 0), (new Vector3(-2f, -4f, 0f), 1), (new Vector3(-3f, -3f, 0f), 2) })
                controller.Spline.InsertPointAt(k, p);
            controller.Profile = new SpriteShapeProfile { FillTexture = Solid(64, Color.Yellow), FillPixelsPerUnit = 64f };
            shape.AddComponent<SpriteShapeRenderer>();

            var minimap = new GameObject("minimap camera", world);
            minimap.Transform.Position = new Vector3(0f, 0f, -10f);
            var minimapCamera = minimap.AddComponent<Camera>();
            minimapCamera.Orthographic = true;
            minimapCamera.TargetTexture = new RenderTexture(512, 512);
            // The camera and this sprite both refer to the render texture, so it can go only when
            // both are gone.
            Place(world, "minimap", new Vector3(4f, -3f, 0f), new Sprite(minimapCamera.TargetTexture, new Rect(0, 0, 512, 512), new Vector2(0.5f), 512f));

            var worn = Place(world, "worn", new Vector3(-4f, 3f, 0f), Sprite.Create(Solid(16, Color.White), 16f));
            var material = new Material(Shader.Find("Custom/Sprite/WearMask") ?? throw new InvalidOperationException("no wear shader in the test output"));
            material.SetTexture("_WearTex", Solid(16, Color.White));
            material.SetTexture("_WornTex", Solid(16, Color.Red));
            MaterialBindings.Set(worn, material);

            var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
            var icon = new GameObject("icon", world);
            icon.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            icon.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
            // A location as content gives it: a string of its own, not a literal.
            icon.AddComponent<Image>().SpriteLocation = string.Join('/', _folder, "tile.png");

            var speaker = new GameObject("speaker", world).AddComponent<AudioSource>();
            speaker.Clip = AudioClip.FromWav("loop", _wav);
            // A looping source does not end by itself, so the unload has to deal with a sound that
            // is still playing.
            speaker.Loop = true;
            speaker.Play();
            var steps = new GameObject("steps", world).AddComponent<AudioSource>();
            steps.Clip = new AudioClip(Path.Combine(_folder, "step.wav"), 0.2f);
            steps.Play();
        }

        private static SpriteRenderer Place(EngineWorld world, string name, Vector3 position, Sprite sprite)
        {
            var obj = new GameObject(name, world);
            obj.Transform.Position = position;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            return renderer;
        }
    }
}
