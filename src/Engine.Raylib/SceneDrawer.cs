/*
 * Turns a world seen by one camera into rlgl vertex batches. Draw takes the renderers from the
 * camera's queue, loads the camera's matrix, writes the masks into the stencil buffer, then passes
 * each renderer to the method for its kind. Geometry is moved to world space on the CPU, except
 * text, which goes through the matrix stack. Lines and shapes share the point and strip lists, so
 * a strip must be drawn before the next one is built. The caches come from the caller and are not
 * disposed here; the mask shader is.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using Raylib_cs;
using Mesh = QEX.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace QEX.Engine.Raylib;

/// <summary>
/// Draws a world's renderers through one camera, back to front, with sprite masks in the stencil buffer.
/// Each camera keeps its draw order between frames, and the vertices are built in buffers kept here, so
/// drawing a scene that does not change allocates nothing.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    /// <summary>
    /// One segment spans 360 / 48 = 7.5 degrees, and a circle costs 48 * 3 = 144 vertices.
    /// </summary>
    private const int CircleSegments = 48;

    /// <summary>
    /// A discarded fragment leaves no mark in the stencil buffer, so the mask takes the shape of
    /// the sprite's opaque pixels and not of its quad. The comparison includes equality: with a
    /// cutoff of 0.5, an alpha of exactly 0.5 is discarded.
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
    /// Shared by the shapes that have no profile of their own, so it must not be modified.
    /// </summary>
    private static readonly SpriteShapeProfile DefaultProfile = new();

    /// <summary>
    /// Both tables hold their keys weakly: a cached outline or draw order does not keep its
    /// controller or camera in memory.
    /// </summary>
    private readonly ConditionalWeakTable<SpriteShapeController, ShapeCache> _shapes = new();
    private readonly ConditionalWeakTable<Camera, RenderQueue> _queues = new();
    private readonly List<Vector3> _points = new();
    private readonly List<Vector3> _stripVertices = new();
    private readonly List<Color> _stripColors = new();
    private readonly List<Vector3> _capVertices = new();
    private readonly List<Color> _capColors = new();
    /// <summary>
    /// Only grows, so it may be longer than the mesh being drawn; loops must go by the mesh's
    /// vertex count.
    /// </summary>
    private Vector3[] _meshVertices = [];
    private bool _warnedNoStencil;

    /// <summary>
    /// Needs an open window, because the shader is compiled on its GL context. The null vertex
    /// shader selects raylib's default one, which supplies fragTexCoord and fragColor.
    /// </summary>
    public SceneDrawer(TextureCache textures, RenderTargetCache targets, FontCache fonts, MaterialShaderCache materials)
    {
        _textures = textures;
        _targets = targets;
        _fonts = fonts;
        _materials = materials;
        _maskShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, MaskFragmentShader);
        _cutoffLocation = Raylib_cs.Raylib.GetShaderLocation(_maskShader, "cutoff");
    }

    /// <summary>
    /// Draws into whatever is bound (screen or render texture). Without a stencil buffer, renderers
    /// visible only inside masks are left out rather than shown everywhere.
    /// </summary>
    public void Draw(EngineWorld world, Camera camera, bool hasStencil)
    {
        var renderers = _queues.GetOrCreateValue(camera).Update(ComponentSet<Renderer>.Of(world), camera.Transform.Position, camera.Forward);
        var stencil = hasStencil && GlStencil.Available;
        var masked = AnyMasked(renderers);
        // With a stencil buffer but no renderer that reacts to masks, the mask pass is skipped
        // altogether.
        var masking = stencil && masked;
        if (!stencil && !_warnedNoStencil && masked)
        {
            _warnedNoStencil = true;
            EngineLog.Warning("No stencil buffer: renderers visible only inside a mask are not drawn.");
        }

        // Batched vertices are drawn with the matrices in force at the flush, so anything still
        // queued must go out before this camera's projection replaces the current one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // rlgl keeps column-vector matrices; System.Numerics rows are its columns.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ViewProjectionMatrix));
        // The projection already contains the view and vertices arrive in world space, so the
        // model view matrix must be the identity.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Flipped sprites and negative scales reverse the winding, and culling would make them
        // vanish.
        Rlgl.DisableBackfaceCulling();

        if (masking)
        {
            // The masks must be complete before the first renderer is tested against them.
            GlStencil.BeginMaskWrite();
            foreach (var mask in ComponentSet<SpriteMask>.Of(world))
                if (mask.Enabled && mask.IsAlive && mask.GameObject.ActiveInHierarchy) DrawMask(mask);
            GlStencil.EndMaskWrite();
        }

        // The stencil test is switched only when the interaction changes, so the order None,
        // Inside, Inside, None costs two switches. The draw order is kept and not regrouped,
        // because overlap depends on it.
        var current = SpriteMaskInteraction.None;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // Without masking, the other interactions are drawn with no test.
            if (!masking && renderer.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask) continue;
            if (masking && renderer.MaskInteraction != current)
            {
                current = renderer.MaskInteraction;
                GlStencil.Test(current);
            }
            DrawRenderer(renderer);
        }

        if (masking) GlStencil.Reset();
        // Flushes while culling is still off, since queued triangles take the GL state of the
        // moment they are drawn. EndMode3D then pops the projection pushed above and resets the
        // model view matrix.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(_maskShader);
    }

    private static bool AnyMasked(IReadOnlyList<Renderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i].MaskInteraction != SpriteMaskInteraction.None) return true;
        return false;
    }

    /// <summary>
    /// A renderer without its sprite, mesh or controller draws nothing, and neither does a kind
    /// that has no case here.
    /// </summary>
    private void DrawRenderer(Renderer renderer)
    {
        switch (renderer)
        {
            case SpriteRenderer sprite:
                if (sprite.Sprite == null) break;
                // End must run only after a Begin that returned true; otherwise the sprite is
                // drawn without a material.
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
        // The outline is in local space, so moving the shape does not rebuild it; only a new
        // spline version or detail does. The null check forces the first build.
        if (cache.Version != spline.Version || cache.Detail != controller.SplineDetail || cache.Outline == null)
        {
            cache.Outline = SpriteShapeGeometry.Outline(spline, controller.SplineDetail);
            // An open spline encloses no area, so it gets an empty list and only its edge is
            // drawn.
            cache.Triangles = spline.IsOpenEnded ? [] : SpriteShapeGeometry.Triangulate(cache.Outline);
            cache.Version = spline.Version;
            cache.Detail = controller.SplineDetail;
        }
        var profile = controller.Profile ?? DefaultProfile;
        var transform = controller.Transform;
        var world = _points;
        world.Clear();
        foreach (var p in cache.Outline) world.Add(transform.TransformPoint(new Vector3(p, 0f)));

        // Null when there is no fill texture or the cache returns none; the default texture then
        // leaves the plain fill color.
        var fill = profile.FillTexture is { } texture ? _textures.Get(texture) : null;
        // rlgl gives a draw that changes mode the default texture, and starts a draw for a new texture in a
        // stale mode; on an empty batch, entering the mode first and then binding keeps both.
        if (fill != null) Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(fill?.Id ?? Rlgl.GetTextureIdDefault());
        SetColor(profile.FillColor * tint);
        // Texture repeats per world unit: 50 pixels per unit on a texture 200 wide gives 0.25, so
        // the picture repeats every 4 units. The coordinates come from world positions, so the
        // pattern stays in place while the shape moves across it.
        var tiling = profile.FillTexture == null ? Vector2.Zero
            : new Vector2(profile.FillPixelsPerUnit / profile.FillTexture.Width, profile.FillPixelsPerUnit / profile.FillTexture.Height);
        foreach (var index in cache.Triangles!)
        {
            // Flushes first if three more vertices would not fit, so a triangle is not split
            // between batches.
            Rlgl.CheckRenderBatchLimit(3);
            var p = world[index];
            Rlgl.TexCoord2f(p.X * tiling.X, -p.Y * tiling.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        if (profile.EdgeWidth <= 0f) return;
        var edge = profile.EdgeColor * tint;
        // Equal widths and colors at both ends make the edge uniform. It is drawn after the fill
        // and so lies over it.
        LineGeometry.Build(world, !spline.IsOpenEnded, profile.EdgeWidth, profile.EdgeWidth, edge, edge, _stripVertices, _stripColors);
        DrawStrip();
    }

    /// <summary>
    /// A sprite takes precedence over a mesh. The mesh is drawn without the cutoff shader, so its
    /// whole area counts as mask.
    /// </summary>
    private void DrawMask(SpriteMask mask)
    {
        if (mask.Sprite != null)
        {
            Raylib_cs.Raylib.BeginShaderMode(_maskShader);
            Raylib_cs.Raylib.SetShaderValue(_maskShader, _cutoffLocation, mask.AlphaCutoff, ShaderUniformDataType.Float);
            DrawSprite(mask.Transform, mask.Sprite, Color.White, false, false);
            // Leaving shader mode flushes the batch, so this quad is drawn with its own cutoff
            // before the next mask overwrites the uniform.
            Raylib_cs.Raylib.EndShaderMode();
        }
        else if (mask.ShapeMesh is { } mesh) DrawMesh(mask.Transform, mesh, Color.White);
    }

    private void DrawSprite(Transform transform, Sprite sprite, Color tint, bool flipX, bool flipY)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        sprite.LocalCorners(corners);
        Span<Vector2> uv = stackalloc Vector2[4];
        // Stays in use when the sprite has neither a render target nor a texture, which gives a
        // flat quad in the tint color.
        var textureId = Rlgl.GetTextureIdDefault();
        if (sprite.RenderTarget != null)
        {
            // Framebuffer textures keep GL's bottom-up rows.
            textureId = _targets.Get(sprite.RenderTarget).Target.Texture.Id;
            var r = sprite.Rect;
            float w = sprite.RenderTarget.Width, h = sprite.RenderTarget.Height;
            // The rectangle's Y counts from the bottom, as the framebuffer's rows do: Y 20 and
            // height 30 of 100 give 0.2 to 0.5.
            float u0 = r.X / w, u1 = (r.X + r.Width) / w, vBottom = r.Y / h, vTop = (r.Y + r.Height) / h;
            Quad(uv, u0, u1, vBottom, vTop);
        }
        else if (sprite.Texture != null)
        {
            // With no texture to draw, the sprite is left out instead of appearing as a solid
            // quad.
            if (_textures.Get(sprite.Texture) is not { } texture) return;
            textureId = texture.Id;
            var r = sprite.Rect;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            float u0 = r.X / w, u1 = (r.X + r.Width) / w;
            // Here rows run from the top, so V is inverted: Y 20 and height 30 of 100 give 0.8 at
            // the bottom edge and 0.5 at the top.
            float vBottom = 1f - r.Y / h, vTop = 1f - (r.Y + r.Height) / h;
            Quad(uv, u0, u1, vBottom, vTop);
        }

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(tint);
        for (var i = 0; i < 4; i++)
        {
            var c = corners[i];
            // Mirrors the corner around the local origin while its texture coordinate stays, so
            // the picture turns over with the quad.
            if (flipX) c.X = -c.X;
            if (flipY) c.Y = -c.Y;
            var p = transform.TransformPoint(new Vector3(c, 0f));
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The order is bottom left, bottom right, top right, top left. DrawSprite pairs these with
    /// Sprite.LocalCorners by index, so both must keep the same order.
    /// </summary>
    private static void Quad(Span<Vector2> uv, float u0, float u1, float vBottom, float vTop)
    {
        uv[0] = new Vector2(u0, vBottom);
        uv[1] = new Vector2(u1, vBottom);
        uv[2] = new Vector2(u1, vTop);
        uv[3] = new Vector2(u0, vTop);
    }

    private void DrawMesh(Transform transform, Mesh mesh, Color tint)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var colors = mesh.Colors;
        // At least doubles when it grows: a buffer of 100 becomes 200 for a mesh of 120 vertices,
        // and 500 for one of 500.
        if (_meshVertices.Length < vertices.Count) _meshVertices = new Vector3[Math.Max(vertices.Count, _meshVertices.Length * 2)];
        var world = _meshVertices;
        // Each vertex is transformed once here, however many triangles share it.
        for (var i = 0; i < vertices.Count; i++) world[i] = transform.TransformPoint(vertices[i]);

        Rlgl.Begin(DrawMode.Triangles);
        // Leftover indices that form no full triangle are ignored: 7 indices draw two triangles.
        for (var t = 0; t + 2 < triangles.Count; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[t + k];
                // Mesh colors are looked up by vertex index, so a non-null list must cover the
                // indices the triangles use.
                SetColor(colors == null ? tint : colors[index] * tint);
                var p = world[index];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    private void DrawLine(LineRenderer line)
    {
        line.WorldPoints(_points);
        LineGeometry.Build(_points, line.Loop, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor, _stripVertices, _stripColors);
        DrawStrip();
        // A loop has no ends to cap.
        if (line.Loop || line.NumCapVertices == 0) return;
        // Reads the strip buffers, which DrawStrip leaves unchanged.
        LineGeometry.BuildCaps(_stripVertices, _stripColors, line.NumCapVertices, _capVertices, _capColors);
        Rlgl.Begin(DrawMode.Triangles);
        // Each cap triangle has one color and three consecutive vertices.
        for (var i = 0; i < _capColors.Count; i++)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(_capVertices[i * 3], _capColors[i]);
            Vertex(_capVertices[i * 3 + 1], _capColors[i]);
            Vertex(_capVertices[i * 3 + 2], _capColors[i]);
        }
        Rlgl.End();
    }

    /// <summary>Draws the strip last built into the strip buffers.</summary>
    private void DrawStrip()
    {
        var vertices = _stripVertices;
        var colors = _stripColors;
        Rlgl.Begin(DrawMode.Triangles);
        // Each color belongs to a pair of vertices, and neighboring pairs form a quad of two
        // triangles. Three colors with six vertices give two quads: 0,1,2 with 1,3,2, then 2,3,4
        // with 3,5,4. Fewer than two colors draw nothing.
        for (var i = 0; i + 1 < colors.Count; i++)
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
        // Reserves room for the whole fan at once, so the loop needs no further checks.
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

    /// <summary>
    /// Scale is applied before the direction is turned, so unequal scales give an ellipse along the
    /// object's own axes. With radius 2 and scale (3, 1), point 0 has the local offset (6, 0) and
    /// point 12, a quarter turn on, has (0, 2).
    /// </summary>
    private static Vector3 RimPoint(Transform transform, Vector3 center, Vector3 scale, float radius, int i)
    {
        var angle = i * MathF.Tau / CircleSegments;
        var local = new Vector3(MathF.Cos(angle) * radius * scale.X, MathF.Sin(angle) * radius * scale.Y, 0f);
        return center + transform.TransformDirection(local);
    }

    private void DrawText(TextRenderer text)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Size <= 0f) return;
        // Text is measured and laid out at the base size, and the matrix scales it to the wanted
        // size.
        var size = _fonts.Measure(text.Text, FontCache.BaseSize);
        var k = text.Size / FontCache.BaseSize;
        var transform = text.Transform;
        var position = transform.Position;
        var scale = transform.LossyScale;

        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, position.Z);
        Rlgl.Rotatef(transform.RotationZ, 0f, 0f, 1f);
        // Glyphs are laid out y-down in pixels; flip to y-up world units and flatten onto the object's plane.
        Rlgl.Scalef(scale.X * k, -scale.Y * k, 0f);
        // Shifts the text so its pivot lands on the object's position, with pivot Y counted from
        // the bottom. For text of 200 by 40, pivot (0.5, 0.5) gives (-100, -20), and pivot (0, 0)
        // gives (0, -40), which the flip turns into text rising from the position.
        _fonts.Draw(text.Text, new Vector2(-text.Pivot.X * size.X, -(1f - text.Pivot.Y) * size.Y), FontCache.BaseSize, ToRl(text.Color));
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The color is set first because rlgl gives a vertex the color current when it is issued.
    /// </summary>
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
    /// Outline and triangle indices of one shape; the indices point into the outline, so the two
    /// must be rebuilt together.
    /// </summary>
    private sealed class ShapeCache
    {
        public int Version { get; set; } = -1;
        public int Detail { get; set; }
        public List<Vector2>? Outline { get; set; }
        public List<int>? Triangles { get; set; }
    }

    /// <summary>
    /// Uses the same byte conversion as SetColor, so text and background colors match those of the
    /// geometry.
    /// </summary>
    internal static RlColor ToRl(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
