/*
 * Draws one camera's view of a world through rlgl's vertex batch. Draw orders the active
 * renderers, loads the camera's matrix, writes the sprite masks to the stencil when a renderer
 * needs them, and passes the renderers to DrawRenderer, which picks the drawing method by type.
 * Lines and shape edges share Build and DrawStrip, while masks reuse DrawSprite and DrawMesh.
 * Points are moved to world space on the CPU before they are queued, except for text, which goes
 * through the rlgl matrix stack. Draw changes GL state at its start and puts it back at its end,
 * so its steps depend on their order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QEX.Engine;
using QEX.Engine.Materials;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using Raylib_cs;
using Mesh = QEX.Engine.Rendering.Mesh;
using Color = QEX.Engine.Color;
using Transform = QEX.Engine.Transform;
using RlColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace QEX.Bench.Raylib;

/// <summary>
/// The scene drawer as it was, kept as the reference the frame benchmark measures against in the same run:
/// every frame it finds all renderers among all components and sorts them with LINQ, and builds every
/// sprite's corners, every mesh's and line's vertices and every shape's outline in new arrays.
/// </summary>
internal sealed class ReferenceSceneDrawer : IDisposable
{
    /// <summary>
    /// Each segment spans 360 / 48 = 7.5 degrees.
    /// </summary>
    private const int CircleSegments = 48;

    /// <summary>
    /// Discarded fragments leave no mark in the stencil, so a sprite masks by its visible outline
    /// and not by its whole quad. With a cutoff of 0.5, an alpha of exactly 0.5 is discarded and
    /// 0.51 is kept.
    /// </summary>
    private const string MaskFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a <= cutoff) discard;
            finalColor = c;
        }
        """;

    private readonly TextureCache _textures;
    private readonly RenderTargetCache _targets;
    private readonly FontCache _fonts;
    private readonly MaterialShaderCache _materials;
    private readonly Shader _maskShader;
    private readonly int _cutoffLocation;
    /// <summary>
    /// Weak keys: an entry lasts as long as its controller and does not keep the controller alive,
    /// so nothing has to remove it.
    /// </summary>
    private readonly ConditionalWeakTable<SpriteShapeController, ShapeCache> _shapes = new();
    private bool _warnedNoStencil;

    public ReferenceSceneDrawer(TextureCache textures, RenderTargetCache targets, FontCache fonts, MaterialShaderCache materials)
    {
        _textures = textures;
        _targets = targets;
        _fonts = fonts;
        _materials = materials;
        // A null vertex shader makes raylib use its default one, which supplies the fragTexCoord
        // and fragColor inputs. Loading needs a live GL context, so the constructor does too.
        _maskShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, MaskFragmentShader);
        _cutoffLocation = Raylib_cs.Raylib.GetShaderLocation(_maskShader, "cutoff");
    }

    /// <summary>
    /// Draws into whatever is bound (screen or render texture). Without a stencil buffer, renderers
    /// visible only inside masks are left out rather than shown everywhere.
    /// </summary>
    public void Draw(EngineWorld world, Camera camera, bool hasStencil)
    {
        var renderers = Sort(world.FindComponents<Renderer>(), camera.Transform.Position, camera.Forward);
        var stencil = hasStencil && GlStencil.Available;
        // Sort has already dropped inactive renderers, so a hidden one does not cause a mask pass.
        var masking = stencil && renderers.Any(r => r.MaskInteraction != SpriteMaskInteraction.None);
        if (!stencil && !_warnedNoStencil && renderers.Any(r => r.MaskInteraction != SpriteMaskInteraction.None))
        {
            _warnedNoStencil = true;
            EngineLog.Warning("No stencil buffer: renderers visible only inside a mask are not drawn.");
        }

        // Vertices queued earlier are drawn with the matrix in force at the flush, so they must go
        // out before the projection changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // This push has no pop in sight: EndMode3D at the end of the method pops the projection
        // and resets the model view.
        Rlgl.PushMatrix();
        // rlgl keeps column-vector matrices; System.Numerics rows are its columns.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ViewProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Flipped sprites, negative scales and the y-flip of text reverse the winding, and culling
        // would drop those faces.
        Rlgl.DisableBackfaceCulling();

        if (masking)
        {
            // The masks must be in the stencil before the first renderer is tested against them.
            GlStencil.BeginMaskWrite();
            foreach (var mask in world.FindComponents<SpriteMask>())
                if (mask.Enabled) DrawMask(mask);
            GlStencil.EndMaskWrite();
        }

        var current = SpriteMaskInteraction.None;
        foreach (var renderer in renderers)
        {
            // Without masking, renderers visible only outside masks are still drawn in full; only
            // the inside ones are skipped.
            if (!masking && renderer.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask) continue;
            // The test is switched only when the interaction differs from the last renderer's.
            // Drawing order comes first, so it may switch back and forth several times.
            if (masking && renderer.MaskInteraction != current)
            {
                current = renderer.MaskInteraction;
                GlStencil.Test(current);
            }
            DrawRenderer(renderer);
        }

        if (masking) GlStencil.Reset();
        // The last queued vertices need the camera's matrix and disabled culling, so they are
        // flushed before both are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    public void Dispose()
    {
        // Only the shader belongs to this class; the caches handed to the constructor are left to
        // their owner.
        Raylib_cs.Raylib.UnloadShader(_maskShader);
    }

    /// <summary>
    /// Gives the order of drawing, back to front: sorting layer, then order in the layer, then
    /// depth, then Sequence. Depth is measured along the camera's forward axis, not as straight
    /// distance: from (0, 0, -10) looking along (0, 0, 1), objects at z = 0 and z = 5 get 10 and
    /// 15, and the one at 15 is drawn first.
    /// </summary>
    private static List<Renderer> Sort(IEnumerable<Renderer> renderers, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var keyed = renderers
            .Where(r => r.IsActiveAndEnabled)
            .Select(r => (Renderer: r, Layer: SortingLayers.IndexOf(r.SortingLayerName),
                Distance: Vector3.Dot(r.Transform.Position - cameraPosition, cameraForward)))
            .ToList();
        keyed.Sort((a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            // List.Sort is not stable, so without this last key renderers that tie could swap
            // places between frames and flicker.
            if (c == 0) c = a.Renderer.Sequence.CompareTo(b.Renderer.Sequence);
            return c;
        });
        return keyed.Select(k => k.Renderer).ToList();
    }

    /// <summary>
    /// Turns a path into a ribbon with two vertices per point, one on each side, and one colour per
    /// point. Width and colour follow the length travelled, not the point index: for (0,0), (3,0),
    /// (3,4) the running lengths are 0, 3 and 7, so the middle point gets t = 3/7. Fewer than two
    /// points or a path with no length gives empty arrays, which DrawStrip draws as nothing.
    /// </summary>
    private static (Vector3[] Vertices, Color[] Colors) Build(IReadOnlyList<Vector3> points, bool loop,
        float startWidth, float endWidth, Color startColor, Color endColor)
    {
        var path = new List<Vector3>(points);
        // Repeating the first point closes the ribbon; two points enclose nothing and stay an open
        // line.
        if (loop && path.Count > 2) path.Add(path[0]);
        if (path.Count < 2) return ([], []);

        var cumulative = new float[path.Count];
        for (var i = 1; i < path.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        var total = cumulative[^1];
        // Also keeps the division by total below away from zero.
        if (total < 1e-6f) return ([], []);

        var vertices = new Vector3[path.Count * 2];
        var colors = new Color[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var t = cumulative[i] / total;
            var half = EngineMath.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var normal = Normal(path, i, loop);
            vertices[i * 2] = path[i] + new Vector3(normal * half, 0f);
            vertices[i * 2 + 1] = path[i] - new Vector3(normal * half, 0f);
            colors[i] = Color.Lerp(startColor, endColor, t);
        }
        return (vertices, colors);
    }

    /// <summary>
    /// Averages the directions into and out of a point and turns the result a quarter left. Going
    /// right and then up, (1,0) + (0,1) normalises to about (0.71, 0.71), and the normal is (-0.71,
    /// 0.71). Only X and Y count, so the ribbon lies flat in the XY plane.
    /// </summary>
    private static Vector2 Normal(List<Vector3> path, int i, bool loop)
    {
        var last = path.Count - 1;
        // Build has already appended the first point, so a closed path has at least four entries
        // and path[last] equals path[0]. The neighbour before the start is therefore path[last -
        // 1], and both ends get the same normal, which makes the seam meet.
        var closed = loop && path.Count > 3;
        var prev = i > 0 ? Dir(path[i - 1], path[i]) : closed ? Dir(path[last - 1], path[0]) : Vector2.Zero;
        var next = i < last ? Dir(path[i], path[i + 1]) : closed ? Dir(path[0], path[1]) : Vector2.Zero;
        var tangent = EngineMath.NormalizedOrZero(prev + next);
        // When the path doubles straight back, the two directions cancel out and the incoming one
        // is used alone.
        if (tangent == Vector2.Zero) tangent = prev != Vector2.Zero ? prev : next;
        return new Vector2(-tangent.Y, tangent.X);
    }

    private static Vector2 Dir(Vector3 a, Vector3 b) => EngineMath.NormalizedOrZero(new Vector2(b.X - a.X, b.Y - a.Y));

    private static Vector3[] WorldPoints(LineRenderer line)
    {
        var points = Enumerable.Range(0, line.PositionCount).Select(line.GetPosition);
        return line.UseWorldSpace ? points.ToArray() : points.Select(line.Transform.TransformPoint).ToArray();
    }

    private void DrawRenderer(Renderer renderer)
    {
        switch (renderer)
        {
            case SpriteRenderer sprite:
                if (sprite.Sprite == null) break;
                // Begin can return false, and the sprite is then drawn without its material; End
                // is called only after a Begin that succeeded.
                var withMaterial = MaterialBindings.Get(sprite) is { } material && _materials.Begin(material);
                DrawSprite(sprite.Transform, sprite.Sprite, sprite.Color, sprite.FlipX, sprite.FlipY);
                if (withMaterial) _materials.End();
                break;
            case MeshRenderer mesh:
                if (mesh.Mesh != null) DrawMesh(mesh.Transform, mesh.Mesh, mesh.Color);
                break;
            case LineRenderer line:
                DrawLine(line);
                break;
            case CircleRenderer circle:
                DrawCircle(circle);
                break;
            case TextRenderer text:
                DrawText(text);
                break;
            case SpriteShapeRenderer shape:
                if (shape.Controller is { } controller) DrawShape(controller, shape.Color);
                break;
        }
    }

    private void DrawShape(SpriteShapeController controller, Color tint)
    {
        var spline = controller.Spline;
        var cache = _shapes.GetOrCreateValue(controller);
        // Outline and triangles are rebuilt only when the spline's version or the detail changes.
        // They are kept in local space, so moving the controller needs no rebuild, only the
        // transform below.
        if (cache.Version != spline.Version || cache.Detail != controller.SplineDetail || cache.Outline == null)
        {
            cache.Outline = SpriteShapeGeometry.Outline(spline, controller.SplineDetail);
            // An open spline encloses no area, so it gets no fill and only its edge is drawn.
            cache.Triangles = spline.IsOpenEnded ? [] : SpriteShapeGeometry.Triangulate(cache.Outline);
            cache.Version = spline.Version;
            cache.Detail = controller.SplineDetail;
        }
        var profile = controller.Profile ?? new SpriteShapeProfile();
        var transform = controller.Transform;
        var world = cache.Outline.Select(p => transform.TransformPoint(new Vector3(p, 0f))).ToArray();

        var fill = profile.FillTexture is { } texture ? _textures.Get(texture) : null;
        // rlgl gives a draw that changes mode the default texture, and starts a draw for a new texture in a
        // stale mode; on an empty batch, entering the mode first and then binding keeps both.
        if (fill != null) Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(fill?.Id ?? Rlgl.GetTextureIdDefault());
        SetColor(profile.FillColor * tint);
        // Texture repeats per world unit: a 256 pixel wide texture at 100 pixels per unit gives
        // 100 / 256 = 0.39, so one copy spans 2.56 units. The coordinates come from world
        // positions, so the pattern stays fixed to the world when the shape moves.
        var tiling = profile.FillTexture == null ? Vector2.Zero
            : new Vector2(profile.FillPixelsPerUnit / profile.FillTexture.Width, profile.FillPixelsPerUnit / profile.FillTexture.Height);
        foreach (var index in cache.Triangles!)
        {
            // A full batch is flushed here, between triangles, so that none is split across two
            // batches.
            Rlgl.CheckRenderBatchLimit(3);
            var p = world[index];
            Rlgl.TexCoord2f(p.X * tiling.X, -p.Y * tiling.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        if (profile.EdgeWidth > 0f)
            DrawStrip(Build(world, !spline.IsOpenEnded, profile.EdgeWidth, profile.EdgeWidth, profile.EdgeColor * tint, profile.EdgeColor * tint));
    }

    private void DrawMask(SpriteMask mask)
    {
        if (mask.Sprite != null)
        {
            // Entering and leaving the shader mode flushes the batch, so each mask is drawn with
            // its own cutoff although they share one uniform.
            Raylib_cs.Raylib.BeginShaderMode(_maskShader);
            Raylib_cs.Raylib.SetShaderValue(_maskShader, _cutoffLocation, mask.AlphaCutoff, ShaderUniformDataType.Float);
            DrawSprite(mask.Transform, mask.Sprite, Color.White, false, false);
            Raylib_cs.Raylib.EndShaderMode();
        }
        else if (mask.ShapeMesh is { } mesh) DrawMesh(mask.Transform, mesh, Color.White);
    }

    private void DrawSprite(Transform transform, Sprite sprite, Color tint, bool flipX, bool flipY)
    {
        var corners = sprite.LocalCorners();
        // With neither a render target nor a texture, the coordinates stay zero and the default
        // texture leaves just the tint.
        var uv = new Vector2[4];
        var textureId = Rlgl.GetTextureIdDefault();
        if (sprite.RenderTarget != null)
        {
            // Framebuffer textures keep GL's bottom-up rows.
            textureId = _targets.Get(sprite.RenderTarget).Target.Texture.Id;
            var r = sprite.Rect;
            float w = sprite.RenderTarget.Width, h = sprite.RenderTarget.Height;
            float u0 = r.X / w, u1 = (r.X + r.Width) / w, vBottom = r.Y / h, vTop = (r.Y + r.Height) / h;
            uv = [new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop)];
        }
        else if (sprite.Texture != null)
        {
            // A texture the cache cannot supply leaves the sprite undrawn.
            if (_textures.Get(sprite.Texture) is not { } texture) return;
            textureId = texture.Id;
            var r = sprite.Rect;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            float u0 = r.X / w, u1 = (r.X + r.Width) / w;
            // Rect counts Y from the bottom while texture rows run from the top, hence the 1 - v.
            // For a 100 x 50 texture and a rect at (10, 0) of 20 x 25, u runs from 0.1 to 0.3,
            // vBottom is 1 and vTop is 0.5. The list goes bottom left, bottom right, top right,
            // top left, and has to match the order of LocalCorners.
            float vBottom = 1f - r.Y / h, vTop = 1f - (r.Y + r.Height) / h;
            uv = [new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop)];
        }

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(tint);
        for (var i = 0; i < 4; i++)
        {
            var c = corners[i];
            // Mirrors the corner about the local origin and keeps its texture coordinate, so the
            // image flips around the sprite's own origin.
            if (flipX) c.X = -c.X;
            if (flipY) c.Y = -c.Y;
            var p = transform.TransformPoint(new Vector3(c, 0f));
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawMesh(Transform transform, Mesh mesh, Color tint)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var colors = mesh.Colors;
        // Each vertex is transformed once here, however many triangles share it.
        var world = new Vector3[vertices.Count];
        for (var i = 0; i < world.Length; i++) world[i] = transform.TransformPoint(vertices[i]);

        Rlgl.Begin(DrawMode.Triangles);
        // One or two indices left over at the end form no triangle and are ignored.
        for (var t = 0; t + 2 < triangles.Count; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[t + k];
                // Mesh colours are looked up by vertex index, so a colour list must cover every
                // index the triangles use.
                SetColor(colors == null ? tint : colors[index] * tint);
                var p = world[index];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    private static void DrawLine(LineRenderer line) =>
        DrawStrip(Build(WorldPoints(line), line.Loop, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor));

    private static void DrawStrip((Vector3[] Vertices, Color[] Colors) strip)
    {
        var (vertices, colors) = strip;
        Rlgl.Begin(DrawMode.Triangles);
        // Each pair of neighbouring points makes a quad of two triangles; the first uses vertices
        // 0, 1, 2 and 1, 3, 2. With n colours there are n - 1 quads, so an empty strip draws
        // nothing.
        for (var i = 0; i + 1 < colors.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(6);
            Vertex(vertices[i * 2], colors[i]);
            Vertex(vertices[i * 2 + 1], colors[i]);
            Vertex(vertices[i * 2 + 2], colors[i + 1]);
            Vertex(vertices[i * 2 + 1], colors[i]);
            Vertex(vertices[i * 2 + 3], colors[i + 1]);
            Vertex(vertices[i * 2 + 2], colors[i + 1]);
        }
        Rlgl.End();
    }

    private static void DrawCircle(CircleRenderer circle)
    {
        var transform = circle.Transform;
        var center = transform.Position;
        var scale = transform.LossyScale;
        Rlgl.Begin(DrawMode.Triangles);
        // Room for the whole fan, 48 * 3 = 144 vertices, is secured at once, so the loop needs no
        // check of its own.
        Rlgl.CheckRenderBatchLimit(CircleSegments * 3);
        SetColor(circle.Color);
        var previous = RimPoint(transform, center, scale, circle.Radius, 0);
        // Runs up to and including the last segment, whose angle is a full turn, so the fan closes
        // on its starting point.
        for (var i = 1; i <= CircleSegments; i++)
        {
            var next = RimPoint(transform, center, scale, circle.Radius, i);
            Rlgl.Vertex3f(center.X, center.Y, center.Z);
            Rlgl.Vertex3f(previous.X, previous.Y, previous.Z);
            Rlgl.Vertex3f(next.X, next.Y, next.Z);
            previous = next;
        }
        Rlgl.End();
    }

    private static Vector3 RimPoint(Transform transform, Vector3 center, Vector3 scale, float radius, int i)
    {
        var angle = i * MathF.Tau / CircleSegments;
        // Scaling along the local axes before turning makes an uneven scale give an ellipse: with
        // radius 2 and scale (3, 1), point 0 is (6, 0) and point 12, a quarter turn on, is (0, 2).
        var local = new Vector3(MathF.Cos(angle) * radius * scale.X, MathF.Sin(angle) * radius * scale.Y, 0f);
        return center + transform.TransformDirection(local);
    }

    private void DrawText(TextRenderer text)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Size <= 0f) return;
        var size = _fonts.Measure(text.Text, FontCache.BaseSize);
        // Text is measured and laid out at the base size and shrunk or grown by the matrix, so one
        // em becomes Size world units before the object's own scale.
        var k = text.Size / FontCache.BaseSize;
        var transform = text.Transform;
        var position = transform.Position;
        var scale = transform.LossyScale;

        // rlgl applies the last call first: scale, then rotate, then translate. It transforms
        // vertices as they are queued, so the matrix can be popped without a flush.
        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, position.Z);
        Rlgl.Rotatef(transform.RotationZ, 0f, 0f, 1f);
        // Glyphs are laid out y-down in pixels; flip to y-up world units and flatten onto the object's plane.
        Rlgl.Scalef(scale.X * k, -scale.Y * k, 0f);
        // Places the block so that its pivot lands on the object's position. A block of 200 x 80
        // with pivot (0.5, 0.5) starts at (-100, -40) and is centred; with pivot (0, 0) it starts
        // at (0, -80), which puts its bottom left corner there.
        _fonts.Draw(text.Text, new Vector2(-text.Pivot.X * size.X, -(1f - text.Pivot.Y) * size.Y), FontCache.BaseSize, ToRl(text.Color));
        Rlgl.PopMatrix();
    }

    private static void Vertex(Vector3 p, Color color)
    {
        SetColor(color);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetColor(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    /// <summary>
    /// Local-space geometry of one shape, with the spline version and detail it was built from. A
    /// null Outline marks an entry not built yet, whatever its version.
    /// </summary>
    private sealed class ShapeCache
    {
        public int Version { get; set; } = -1;
        public int Detail { get; set; }
        public List<Vector2>? Outline { get; set; }
        public List<int>? Triangles { get; set; }
    }

    private static RlColor ToRl(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
