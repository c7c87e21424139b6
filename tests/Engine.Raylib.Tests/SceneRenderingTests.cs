/*
 * Renders small scenes through the real window backend and checks the resulting pixels. The tests
 * build a world with a camera and a few objects, call Capture to run one frame and fetch the
 * screenshot, then probe it. World positions go through the camera's own projection in
 * AssertColor, while text is judged by counting or comparing lit pixels with Ink, CellBits and
 * Difference. UI drawing is supplied by small drawers hung on the shared backend, which must be
 * taken off again after the capture.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneRenderingTests
{
    /// <summary>
    /// Seven Chinese characters and two ASCII dots; the glyph comparison filters the dots out.
    /// </summary>
    private const string BootText = "游戏正在初始化..";
    /// <summary>
    /// Black, because Ink and CellBits count bright pixels and a lighter background would count as
    /// text.
    /// </summary>
    private static readonly Color Background = Color.Black;

    private readonly WindowFixture _window;

    public SceneRenderingTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Scene_draws_shapes_where_the_camera_puts_them_and_masks_clip_them()
    {
        var world = new EngineWorld("scene");
        // Keeps the world current until the method ends, when the variable is disposed.
        using var _ = world.MakeCurrent();
        var camera = OrthoCamera(world);

        AddSprite("red", world, new Vector3(-4f, 2f, 0f), Solid(Color.Red), order: 0);
        // The higher order must win at the shared centre, while the red square, half a unit to
        // each side, still shows around this 0.3 unit one.
        AddSprite("white on top", world, new Vector3(-4f, 2f, 0f), Rendering.Sprite.Solid(0.3f, 0.3f), order: 5);
        var circle = new GameObject("circle", world);
        circle.Transform.Position = new Vector3(4f, 2f, 0f);
        var circleRenderer = circle.AddComponent<CircleRenderer>();
        circleRenderer.Radius = 1f;
        circleRenderer.Color = Color.Green;

        var meshObject = new GameObject("mesh", world);
        meshObject.Transform.Position = new Vector3(-4f, -3f, 0f);
        // With the object's offset the corners are (-5, -4), (-3, -4) and (-5, -2), so the slanted
        // side runs through (-4, -3).
        meshObject.AddComponent<MeshFilter>().Mesh = Triangle(Color.Blue);
        meshObject.AddComponent<MeshRenderer>();

        var mask = new GameObject("mask", world);
        // The mask covers x 0 to 2 and y -4 to -0.5. The two bars below are four units wide, from
        // x -1 to 3, so they stick out one unit on either side of it.
        mask.AddComponent<MeshFilter>().Mesh = Square(0f, -4f, 2f, -0.5f);
        mask.AddComponent<SpriteMask>();
        var inside = AddSprite("inside", world, new Vector3(1f, -3f, 0f), Rendering.Sprite.Solid(4f, 1f), order: 1);
        inside.Color = Color.Yellow;
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var outside = AddSprite("outside", world, new Vector3(1f, -1.25f, 0f), Rendering.Sprite.Solid(4f, 1f), order: 1);
        outside.Color = Color.Cyan;
        outside.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;

        var spriteMask = new GameObject("sprite mask", world);
        spriteMask.Transform.Position = new Vector3(4f, -2.5f, 0f);
        // A mask from a picture: it spans x 3 to 5, but only its opaque half, x 4 to 5, may let
        // the magenta bar through.
        spriteMask.AddComponent<SpriteMask>().Sprite = RightHalfOpaque();
        var insideSpriteMask = AddSprite("inside sprite mask", world, new Vector3(4f, -2.5f, 0f), Rendering.Sprite.Solid(2f, 0.5f), order: 1);
        insideSpriteMask.Color = Color.Magenta;
        insideSpriteMask.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;

        var shot = Capture(world);
        // Comes before the colour checks so that a window without a stencil buffer is reported as
        // such, not as a wrong colour somewhere.
        Assert.True(_window.Backend.MasksAvailable, "the window has no stencil buffer");

        AssertColor(shot, camera, new Vector2(-4.4f, 2.4f), Color.Red);
        AssertColor(shot, camera, new Vector2(-4f, 2f), Color.White);
        AssertColor(shot, camera, new Vector2(-3.3f, 2f), Background);
        AssertColor(shot, camera, new Vector2(4f, 2f), Color.Green);
        // This point is 0.8 away on both axes, about 1.13 from the centre, so a circle of radius 1
        // misses it though its bounding square does not. The next probe, 0.9 away, is inside.
        AssertColor(shot, camera, new Vector2(4.8f, 2.8f), Background);
        AssertColor(shot, camera, new Vector2(4.9f, 2f), Color.Green);
        AssertColor(shot, camera, new Vector2(-4.5f, -3.5f), Color.Blue);
        // Inside the triangle's bounding box but beyond the slanted side, so a mesh drawn as a
        // rectangle would fail here.
        AssertColor(shot, camera, new Vector2(-3.5f, -2.5f), Background);

        AssertColor(shot, camera, new Vector2(1f, -3f), Color.Yellow);
        // The bar reaches this point and only the mask hides it; the cyan bar shows the reverse at
        // the same x positions.
        AssertColor(shot, camera, new Vector2(-0.5f, -3f), Background);
        AssertColor(shot, camera, new Vector2(2.5f, -3f), Background);
        AssertColor(shot, camera, new Vector2(1f, -1.25f), Background);
        AssertColor(shot, camera, new Vector2(-0.5f, -1.25f), Color.Cyan);
        AssertColor(shot, camera, new Vector2(2.5f, -1.25f), Color.Cyan);

        AssertColor(shot, camera, new Vector2(4.5f, -2.5f), Color.Magenta);
        // Lies under the transparent half of the mask picture, so the mask must follow the
        // picture's alpha and not its rectangle.
        AssertColor(shot, camera, new Vector2(3.5f, -2.5f), Background);
    }

    [WindowFact]
    public void Tilted_perspective_camera_draws_the_ground_where_its_projection_says()
    {
        var world = new EngineWorld("tilted");
        using var _ = world.MakeCurrent();
        var cameraObject = new GameObject("camera", world);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 60f;
        var tilt = 45f * EngineMath.Deg2Rad;
        // Ten units from the origin, at about (0, -7.07, -7.07). The rotation below turns the view
        // by the same 45 degrees, so the camera looks straight at the origin.
        cameraObject.Transform.Position = new Vector3(0f, -MathF.Sin(tilt) * 10f, -MathF.Cos(tilt) * 10f);
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);

        AddSprite("near", world, new Vector3(0f, -1f, 0f), Solid(Color.Red), order: 0);
        AddSprite("far", world, new Vector3(2f, 3f, 0f), Solid(Color.Green), order: 0);

        var shot = Capture(world);

        var near = camera.WorldToScreenPoint(new Vector3(0f, -1f, 0f));
        var far = camera.WorldToScreenPoint(new Vector3(2f, 3f, 0f));
        Assert.True(far.Y > near.Y, "farther ground is higher on screen");
        AssertColor(shot, camera, new Vector2(0f, -1f), Color.Red);
        AssertColor(shot, camera, new Vector2(2f, 3f), Color.Green);
        // The red square ends at y -0.5 and the green one starts at y 2.5, so the ground between
        // them stays empty.
        AssertColor(shot, camera, new Vector2(0f, 1f), Background);
        // The far sprite looks smaller: perspective, not a flat projection.
        var nearWidth = camera.WorldToScreenPoint(new Vector3(0.5f, -1f, 0f)).X - camera.WorldToScreenPoint(new Vector3(-0.5f, -1f, 0f)).X;
        var farWidth = camera.WorldToScreenPoint(new Vector3(2.5f, 3f, 0f)).X - camera.WorldToScreenPoint(new Vector3(1.5f, 3f, 0f)).X;
        // Both spans are one unit wide, at depths of about 9.3 and 12.1 along the view. Width
        // shrinks with depth, giving a ratio near 0.77; a flat projection would give 1.
        Assert.True(farWidth < nearWidth * 0.9f);
    }

    [WindowFact]
    public void Chinese_text_is_drawn_with_real_glyphs_in_the_world_and_on_the_ui()
    {
        var world = new EngineWorld("text");
        using var _ = world.MakeCurrent();
        var camera = OrthoCamera(world);
        var textObject = new GameObject("label", world);
        textObject.Transform.Position = new Vector3(0f, 3.5f, 0f);
        var text = textObject.AddComponent<TextRenderer>();
        text.Text = BootText;
        text.Size = 1f;
        text.Color = Color.White;

        const int cell = 48;
        // The first two cells show what a failed lookup could look like: a question mark and the
        // box for U+0378, an unassigned code point. The real glyphs therefore start at index 2.
        var glyphs = new List<string> { "?", "\u0378" };
        glyphs.AddRange(BootText.Where(c => c > 127).Select(c => c.ToString()));
        var ui = new GlyphGridDrawer(glyphs, cell);
        // The drawer stays on for both captures, so the same cells can be compared before and
        // after new characters arrive. The finally takes it off the shared backend even when a
        // capture throws.
        _window.Backend.UiDrawer = ui;
        ScreenCapture shot, later;
        try
        {
            shot = Capture(world);
            // Shares no character with the boot text, so the second capture needs glyphs that were
            // not drawn before.
            text.Text = "玩家加入服务器";
            later = Capture(world);
        }
        finally { _window.Backend.UiDrawer = null; }

        // The strip starts at world (-4, 3) and is eight units by one at 48 pixels a unit, which
        // is 480 pixels of height over the ten units the camera shows. The label at y 3.5 falls
        // inside it.
        var worldInk = Ink(shot, (int)camera.WorldToScreenPoint(new Vector3(-4f, 3f, 0f)).X, (int)camera.WorldToScreenPoint(new Vector3(0f, 3f, 0f)).Y,
            (int)(8f * 48f), 48);
        Assert.True(worldInk > 200, $"world text left {worldInk} lit pixels");

        var cells = glyphs.Select((_, i) => CellBits(shot, ui.CellOrigin(i), cell)).ToList();
        var question = cells[0];
        var missing = cells[1];
        for (var i = 2; i < cells.Count; i++)
        {
            var ink = cells[i].Count(b => b);
            Assert.True(ink > 60, $"glyph {glyphs[i]} has only {ink} lit pixels");
            // A cell has 48 x 48 = 2304 pixels, and more than 40 of them must differ. Ink alone
            // would not do, since a fallback glyph leaves ink too.
            Assert.True(Difference(cells[i], question) > 40, $"glyph {glyphs[i]} looks like '?'");
            Assert.True(Difference(cells[i], missing) > 40, $"glyph {glyphs[i]} looks like the missing-glyph box");
            for (var j = 2; j < i; j++)
                Assert.True(Difference(cells[i], cells[j]) > 40, $"glyphs {glyphs[i]} and {glyphs[j]} look alike");
        }

        // New characters join the atlas; the glyphs already there look the same afterwards.
        for (var i = 0; i < glyphs.Count; i++)
            Assert.True(Difference(cells[i], CellBits(later, ui.CellOrigin(i), cell)) < 10, $"glyph {glyphs[i]} changed when the atlas grew");
        var laterInk = Ink(later, (int)camera.WorldToScreenPoint(new Vector3(-4f, 3f, 0f)).X, (int)camera.WorldToScreenPoint(new Vector3(0f, 3f, 0f)).Y,
            (int)(8f * 48f), 48);
        Assert.True(laterInk > 200, $"new world text left {laterInk} lit pixels");
    }

    [WindowFact]
    public void Camera_snapshot_into_a_render_texture_is_shown_by_a_sprite_and_stays_until_the_next_render()
    {
        var world = new EngineWorld("snapshot");
        using var _ = world.MakeCurrent();
        var mainCamera = OrthoCamera(world);
        var snapshotObject = new GameObject("snapshot camera", world);
        snapshotObject.Transform.Position = new Vector3(-3f, 0f, -10f);
        var snapshot = snapshotObject.AddComponent<Camera>();
        snapshot.Orthographic = true;
        // The view is two units square, x -4 to -2 and y -1 to 1, so the 64 pixel target gets 32
        // pixels a unit.
        snapshot.OrthographicSize = 1f;
        snapshot.TargetTexture = new RenderTexture(64, 64);
        // Disabled, so ordinary frames leave its target alone and the picture changes only through
        // Render.
        snapshot.Enabled = false;

        AddSprite("floor", world, new Vector3(-3f, 0f, 0f), Solid(Color.Red), order: 0).Transform.LocalScale = new Vector3(4f, 4f, 1f);
        var top = AddSprite("top half", world, new Vector3(-3f, 0.5f, 0f), Rendering.Sprite.Solid(2f, 1f), order: 1);
        top.Color = Color.Green;
        var mask = new GameObject("mask", world);
        // Covers the lower right quarter of the view. The magenta bar fills the whole lower half,
        // so masking in the render texture must leave red on the left and magenta on the right.
        mask.AddComponent<MeshFilter>().Mesh = Square(-3f, -1f, -2f, 0f);
        mask.AddComponent<SpriteMask>();
        var masked = AddSprite("masked", world, new Vector3(-3f, -0.5f, 0f), Rendering.Sprite.Solid(2f, 1f), order: 2);
        masked.Color = Color.Magenta;
        masked.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        // At 32 pixels a unit the picture is two units wide again, centred on (3, 0), so a
        // snapshot point appears six units to the right of its place in the world.
        AddSprite("screen", world, new Vector3(3f, 0f, 0f), new Sprite(snapshot.TargetTexture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 32f), order: 0);

        snapshot.Render();
        var first = Capture(world);
        AssertColor(first, mainCamera, new Vector2(3f, 0.5f), Color.Green);
        AssertColor(first, mainCamera, new Vector2(2.5f, -0.5f), Color.Red);
        AssertColor(first, mainCamera, new Vector2(3.5f, -0.5f), Color.Magenta);

        // The scene changes but the snapshot camera is not asked to render, so the old green must
        // still be shown.
        top.GameObject.SetActive(false);
        var frozen = Capture(world);
        AssertColor(frozen, mainCamera, new Vector2(3f, 0.5f), Color.Green);

        snapshot.Render();
        var again = Capture(world);
        // With the green bar inactive the new render reveals the red floor behind it.
        AssertColor(again, mainCamera, new Vector2(3f, 0.5f), Color.Red);
    }

    [WindowFact]
    public void Ui_rectangles_fill_their_pixels_inside_the_clip_over_the_scene()
    {
        var world = new EngineWorld("ui");
        using var _ = world.MakeCurrent();
        var camera = OrthoCamera(world);
        AddSprite("under", world, Vector3.Zero, Solid(Color.Red), order: 0);

        _window.Backend.UiDrawer = new ClippedRectDrawer();
        ScreenCapture shot;
        try { shot = Capture(world); }
        finally { _window.Backend.UiDrawer = null; }

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // Compared exactly, without AssertColor's tolerance, because the rectangles are given in
        // whole pixels and plain colours.
        Assert.Equal(Color.Blue, shot.GetPixel((int)centre.X, (int)centre.Y));
        // Inside the blue rectangle, which reaches 20 pixels right of centre, but past the clip
        // edge at 5, so the red sprite shows through.
        Assert.Equal(Color.Red, shot.GetPixel((int)centre.X + 15, (int)centre.Y));
        Assert.Equal(Color.Green, shot.GetPixel(30, 30));
        Assert.Equal(Background, shot.GetPixel(30, 70));
        // Only the outer clip, which starts at x 10, excludes this point. It would turn green if
        // an inner clip replaced the outer one instead of narrowing it.
        Assert.Equal(Background, shot.GetPixel(5, 30));
        var measured = _window.Backend.Painter!.MeasureText("游戏", 40f);
        // Two characters of 40 pixels should come to about 80; the range leaves room for the
        // font's own advances, while the height must equal the size.
        Assert.InRange(measured.X, 70f, 90f);
        Assert.Equal(40f, measured.Y);
    }

    [WindowFact]
    public void Sprite_shape_fills_its_concave_outline_and_draws_its_edge()
    {
        var world = new EngineWorld("shape");
        using var _ = world.MakeCurrent();
        var camera = OrthoCamera(world);
        var wall = new GameObject("wall", world);
        wall.Transform.Position = new Vector3(-2f, -2f, 0f);
        var controller = wall.AddComponent<SpriteShapeController>();
        // An L in local units. Moved by (-2, -2) it fills the square from -2 to 2 except for the
        // upper right quarter.
        Vector3[] outline = [new(0f, 0f, 0f), new(4f, 0f, 0f), new(4f, 2f, 0f), new(2f, 2f, 0f), new(2f, 4f, 0f), new(0f, 4f, 0f)];
        for (var i = 0; i < outline.Length; i++) controller.Spline.InsertPointAt(i, outline[i]);
        controller.Profile = new SpriteShapeProfile { FillColor = Color.Red, EdgeColor = Color.White, EdgeWidth = 0.2f };
        wall.AddComponent<SpriteShapeRenderer>().Color = new Color(1f, 1f, 1f);

        var shot = Capture(world);

        AssertColor(shot, camera, new Vector2(-1f, 1f), Color.Red);
        AssertColor(shot, camera, new Vector2(1f, -1f), Color.Red);
        // In the cut-out quarter, which a fill that ignored the inward corner at (0, 0) could
        // spill into.
        AssertColor(shot, camera, new Vector2(1f, 1f), Background);
        AssertColor(shot, camera, new Vector2(0f, 0.5f), Color.White);
        // On the side from the last point back to the first, so the edge must close the outline.
        // The probe before it sits on the side next to the inward corner.
        AssertColor(shot, camera, new Vector2(-2f, 0f), Color.White);
    }

    [WindowFact]
    public void Sprite_shape_tiles_its_fill_texture_upright_in_world_units_after_other_drawing()
    {
        var world = new EngineWorld("tiled shape");
        using var _ = world.MakeCurrent();
        var camera = OrthoCamera(world);
        // Quads drawn first leave the batch in another mode, which must not cost the fill its texture.
        AddSprite("before", world, new Vector3(-4f, 3f, 0f), Solid(Color.White), order: 0);
        // Without smoothing the four texels keep sharp borders, so a probe in the middle of one
        // reads its pure colour.
        var texture = new Texture2D(2, 2) { Smooth = false };
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, Color.Yellow);
        var floor = new GameObject("floor", world);
        var controller = floor.AddComponent<SpriteShapeController>();
        Vector3[] outline = [new(-2f, -2f, 0f), new(2f, -2f, 0f), new(2f, 2f, 0f), new(-2f, 2f, 0f)];
        for (var i = 0; i < outline.Length; i++) controller.Spline.InsertPointAt(i, outline[i]);
        // Two texels at two pixels a unit make a tile one unit wide, with each texel covering half
        // a unit.
        controller.Profile = new SpriteShapeProfile { FillTexture = texture, FillPixelsPerUnit = 2f };
        floor.AddComponent<SpriteShapeRenderer>().SortingOrder = 1;

        var shot = Capture(world);

        AssertColor(shot, camera, new Vector2(0.25f, 0.25f), Color.Red);
        AssertColor(shot, camera, new Vector2(0.75f, 0.25f), Color.Green);
        // Row 1 of the texture must appear above row 0; a fill drawn upside down would give red
        // here.
        AssertColor(shot, camera, new Vector2(0.25f, 0.75f), Color.Blue);
        // Take the position within the tile: (1.75, -0.25) falls at (0.75, 0.75), the yellow
        // texel, and (-1.75, 1.25) at (0.25, 0.25), the red one. This shows that the pattern
        // repeats on both sides of zero.
        AssertColor(shot, camera, new Vector2(1.75f, -0.25f), Color.Yellow);
        AssertColor(shot, camera, new Vector2(-1.75f, 1.25f), Color.Red);
    }

    [WindowFact]
    public void Content_pictures_draw_from_encoded_bytes_in_the_scene_and_from_files_on_the_ui()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qex-picture-{Guid.NewGuid():N}.png");
        var image = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        try
        {
            var world = new EngineWorld("pictures");
            using var _ = world.MakeCurrent();
            var camera = OrthoCamera(world);
            var texture = Texture2D.FromEncoded("picture", File.ReadAllBytes(path));
            // Eight pixels at eight a unit make one unit, so the picture ends at x -1.5 and the
            // probe at -1.3 must find background.
            AddSprite("picture", world, new Vector3(-2f, 0f, 0f), Rendering.Sprite.Create(texture, 8f), order: 0);

            _window.Backend.UiDrawer = new FileRectDrawer(path);
            ScreenCapture shot;
            try { shot = Capture(world); }
            finally { _window.Backend.UiDrawer = null; }

            AssertColor(shot, camera, new Vector2(-2f, 0f), Color.Blue);
            AssertColor(shot, camera, new Vector2(-1.3f, 0f), Background);
            // The drawer tints with white, so blue can come only from the file's own pixels.
            Assert.Equal(Color.Blue, shot.GetPixel(30, 30));
            Assert.Equal(Background, shot.GetPixel(70, 30));
        }
        finally { File.Delete(path); }
    }

    [WindowFact]
    public void Immediate_mode_overlay_draws_from_the_label_pass_in_y_down_pixels()
    {
        var world = new EngineWorld("overlay");
        using var _ = world.MakeCurrent();
        OrthoCamera(world);
        new GameObject("overlay", world).AddComponent<OverlayPainter>();

        var shot = Capture(world);

        // Screenshot rows count from the bottom while the overlay's rows count from the top, so
        // row n of the overlay is read at top - n.
        const int top = WindowFixture.Height - 1;
        // The bar covers rows 20 to 50 from the top: 35 is inside it and 15 is above it.
        Assert.Equal(Color.Green, shot.GetPixel(50, top - 35));
        Assert.Equal(Background, shot.GetPixel(50, top - 15));
        // The label's rectangle, rows 60 to 100 from the top, is this same strip counted from the
        // bottom. The green bar adds no ink, as Ink looks at red only.
        Assert.True(Ink(shot, 20, WindowFixture.Height - 100, 200, 40) > 100, "label drawn below the bar");
        // Nothing may be lit further down, where a label placed with y pointing up would land.
        Assert.Equal(0, Ink(shot, 20, 0, 600, WindowFixture.Height - 100));
        // The frame must have used up the queued commands, or they would pile up from one frame to
        // the next.
        Assert.Empty(ImmediateGui.Take(world));
    }

    [WindowFact]
    public void Sprites_bound_to_a_material_draw_through_its_shader()
    {
        var world = new EngineWorld("material");
        using var _ = world.MakeCurrent();
        var camera = OrthoCamera(world);
        var worn = AddSprite("worn", world, new Vector3(-2f, 0f, 0f), Solid(Color.White), order: 0);
        var clean = AddSprite("clean", world, new Vector3(2f, 0f, 0f), Solid(Color.White), order: 0);
        var plain = AddSprite("plain", world, new Vector3(0f, 3f, 0f), Solid(Color.White), order: 0);

        var shader = new Materials.Shader("test/wear", null, RepositoryFile("content/shaders/Custom/Sprite/WearMask.fs"));
        // Both materials share the shader and differ only in opacity, so differing results show
        // that values are kept for each material. At 1 the red worn picture replaces the white
        // sprite and at 0 the sprite is unchanged.
        Materials.Material Wear(float opacity)
        {
            var material = new Materials.Material(shader);
            material.SetTexture("_WearTex", Solid(Color.White).Texture);
            material.SetTexture("_WornTex", Solid(Color.Red).Texture);
            material.SetFloat("_WearOpacity", opacity);
            material.SetVector("_WearUVScale", new Vector4(1f, 1f, 0f, 0f));
            return material;
        }
        Materials.MaterialBindings.Set(worn, Wear(1f));
        Materials.MaterialBindings.Set(clean, Wear(0f));

        var shot = Capture(world);

        AssertColor(shot, camera, new Vector2(-2f, 0f), Color.Red);
        AssertColor(shot, camera, new Vector2(2f, 0f), Color.White);
        // Has no material bound, so it must not pick up the shader used for its neighbours.
        AssertColor(shot, camera, new Vector2(0f, 3f), Color.White);
    }

    /// <summary>
    /// Climbs from the test output folder to the first one holding the solution file and joins the
    /// relative path to it. Only the solution file is looked for, so a wrong relative path shows up
    /// when the caller opens the result.
    /// </summary>
    internal static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QEX.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("Repository root not found above the test output.", relative);
    }

    /// <summary>
    /// Steps a new loop once on the given world. The request has to come before the step, since
    /// that frame is the one captured. When the environment variable is set the picture also gets a
    /// file path named after the world, so repeated captures of one world share that path.
    /// </summary>
    private ScreenCapture Capture(EngineWorld world)
    {
        var loop = new EngineLoop(world, _window.Backend);
        _window.Backend.RequestScreenshot(Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") is { } dir ? Path.Combine(dir, world.Name + ".png") : null);
        loop.Step(1f / 60f);
        return _window.Backend.LastScreenshot!;
    }

    /// <summary>
    /// Looks along +Z at the plane z = 0 and shows y -5 to 5. The world coordinates and pixel sizes
    /// used in the tests depend on these numbers.
    /// </summary>
    private static Camera OrthoCamera(EngineWorld world)
    {
        var cameraObject = new GameObject("camera", world);
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Background;
        return camera;
    }

    /// <summary>
    /// Four pixels at four a unit give a sprite one unit square, so it reaches half a unit from its
    /// position.
    /// </summary>
    private static Sprite Solid(Color color)
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(color);
        texture.Apply();
        return Rendering.Sprite.Create(texture, 4f);
    }

    /// <summary>A 2 x 2 unit sprite whose left half is fully transparent.</summary>
    private static Sprite RightHalfOpaque()
    {
        // Smoothing would blend alpha across the middle and blur the border the mask probes rely
        // on.
        var texture = new Texture2D(4, 4) { Smooth = false };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) texture.SetPixel(x, y, x < 2 ? Color.Clear : Color.White);
        texture.Apply();
        return Rendering.Sprite.Create(texture, 2f);
    }

    private static SpriteRenderer AddSprite(string name, EngineWorld world, Vector3 position, Sprite sprite, int order)
    {
        var obj = new GameObject(name, world);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// The right angle is at the lower left, leaving the upper right half of the bounding box empty
    /// for a probe.
    /// </summary>
    private static Mesh Triangle(Color color)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(-1f, -1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(-1f, 1f, 0f)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetColors([color, color, color]);
        return mesh;
    }

    /// <summary>
    /// Takes its corners directly, so with the object at the origin they are world positions. It
    /// sets no colours, as its callers use it only as a mask shape.
    /// </summary>
    private static Mesh Square(float minX, float minY, float maxX, float maxY)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(minX, minY, 0f), new Vector3(maxX, minY, 0f), new Vector3(maxX, maxY, 0f), new Vector3(minX, maxY, 0f)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// Projects a point on the plane z = 0 and reads the pixel it falls in. Channels may be off by
    /// just under 0.1, and alpha is not compared.
    /// </summary>
    private static void AssertColor(ScreenCapture shot, Camera camera, Vector2 world, Color expected)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
        var actual = shot.GetPixel((int)p.X, (int)p.Y);
        var close = MathF.Abs(actual.R - expected.R) < 0.1f && MathF.Abs(actual.G - expected.G) < 0.1f && MathF.Abs(actual.B - expected.B) < 0.1f;
        Assert.True(close, $"at world {world} (screen {(int)p.X}, {(int)p.Y}) expected {expected}, found {actual}");
    }

    /// <summary>
    /// Counts pixels in a rectangle whose lower left corner is (x0, y0). Only red is tested, so
    /// white text counts and pure green or blue does not.
    /// </summary>
    private static int Ink(ScreenCapture shot, int x0, int y0, int width, int height)
    {
        var lit = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                if (shot.GetPixel(x, y).R > 0.5f) lit++;
        return lit;
    }

    /// <summary>
    /// Reads a cell row by row from the top down into lit or unlit flags. The top is an edge
    /// between pixels, hence the extra -1: with topLeft.Y at 58 and size 48, row 0 is pixel row 57
    /// and row 47 is pixel row 10.
    /// </summary>
    internal static bool[] CellBits(ScreenCapture shot, Vector2 topLeft, int size)
    {
        var bits = new bool[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                bits[y * size + x] = shot.GetPixel((int)topLeft.X + x, (int)topLeft.Y - 1 - y).R > 0.5f;
        return bits;
    }

    /// <summary>
    /// Number of positions where two cells disagree. Zip stops at the shorter array, so both must
    /// come from cells of the same size.
    /// </summary>
    internal static int Difference(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    private sealed class FileRectDrawer(string path) : IUiDrawer
    {
        public void DrawUi(EngineWorld world, IScreenPainter painter) =>
            painter.DrawRect(new Rect(10f, 10f, 50f, 50f), Color.White, path, new Rect(0f, 0f, 1f, 1f));
    }

    private sealed class OverlayPainter : Component
    {
        /// <summary>
        /// Queues a bar and a label in pixels counted down from the top left corner, the opposite
        /// of the painter used by the UI drawers here.
        /// </summary>
        protected override void OnLabelPass()
        {
            ImmediateGui.DrawTexture(new Rect(20f, 20f, 100f, 30f), null, Color.Green);
            ImmediateGui.Label(new Rect(20f, 60f, 200f, 40f), "QEX 游戏", 28f, Color.White);
        }
    }

    /// <summary>A blue square on the scene's centre, clipped to its left half, and a green rectangle clipped to a corner.</summary>
    private sealed class ClippedRectDrawer : IUiDrawer
    {
        public void DrawUi(EngineWorld world, IScreenPainter painter)
        {
            var centre = new Vector2(painter.Width / 2f, painter.Height / 2f);
            // The clip ends five pixels right of the centre, so the centre pixel itself is still
            // blue.
            painter.PushClip(new Rect(0f, 0f, centre.X + 5f, painter.Height));
            painter.DrawRect(new Rect(centre.X - 20f, centre.Y - 20f, 40f, 40f), Color.Blue, null, default);
            painter.PopClip();
            painter.PushClip(new Rect(10f, 0f, 100f, 50f));
            // Wider than the clip already in force, so together they leave x 10 to 110 and y 0 to
            // 50, and the green square shows at x 10 to 100. Each push needs its own pop.
            painter.PushClip(new Rect(0f, 0f, 640f, 60f));
            painter.DrawRect(new Rect(0f, 0f, 100f, 100f), Color.Green, null, default);
            painter.PopClip();
            painter.PopClip();
        }
    }

    /// <summary>Draws each glyph alone in its own cell along the bottom of the screen.</summary>
    private sealed class GlyphGridDrawer(IReadOnlyList<string> glyphs, int cell) : IUiDrawer
    {
        /// <summary>
        /// Top left corner in y-up pixels: cells are eight pixels apart and stand ten above the
        /// bottom, so with 48 pixel cells number 2 starts at (122, 58). The comparison reads cells
        /// through this method too, which keeps drawing and reading aligned.
        /// </summary>
        public Vector2 CellOrigin(int i) => new(10 + i * (cell + 8), 10 + cell);

        public void DrawUi(EngineWorld world, IScreenPainter painter)
        {
            // At 0.8 of the cell, 38.4 pixels for a 48 pixel cell, a glyph keeps clear of its
            // neighbours and their ink is not counted with its own.
            for (var i = 0; i < glyphs.Count; i++) painter.DrawText(glyphs[i], CellOrigin(i), cell * 0.8f, Color.White);
        }
    }
}
