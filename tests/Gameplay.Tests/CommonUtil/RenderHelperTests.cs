/*
 * Checks three rendering helpers: MeshUpdater, which gathers triangles into a mesh, ShowFPS, which
 * writes the frame rate as text, and CameraSpriteRender, which makes a sprite from a camera's
 * picture. The last two do their work during loop steps, while the mesh changes when UpdateMesh is
 * called.
 */
using System.Numerics;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class RenderHelperTests
{
    [Fact]
    public void MeshUpdaterNumbersEachBatchFromZeroIntoOneMeshSharedWithTheStencil()
    {
        var world = new EngineWorld();
        var obj = new GameObject("Area", world);
        var holder = obj.AddComponent<MeshFilter>();
        var updater = obj.AddComponent<MeshUpdater>();
        var stencil = new GameObject("Stencil", world).AddComponent<MeshFilter>();
        updater.stencilMeshFilter = stencil;

        // Corners are not shared, even the common origin, so two triangles give six vertices and
        // index 5 is the second triangle's last corner.
        updater.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        updater.AddTriangle(Vector3.Zero, -Vector3.UnitX, -Vector3.UnitY);
        updater.UpdateMesh();
        var mesh = holder.Mesh!;
        Assert.Same(mesh, stencil.Mesh);
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.Triangles);
        Assert.Equal(-Vector3.UnitY, mesh.Vertices[5]);

        // UpdateMesh used up the earlier triangles, so numbering starts again at 0. The same Mesh
        // object is refilled, which keeps the stencil in step, and an update with nothing added
        // empties it.
        updater.AddTriangle(Vector3.One, Vector3.UnitZ, Vector3.UnitX);
        updater.UpdateMesh();
        Assert.Same(mesh, holder.Mesh);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        updater.UpdateMesh();
        Assert.Empty(mesh.Vertices);
    }

    [Fact]
    public void FrameRateLabelSettlesOnFiftyAtTwentyMilliseconds()
    {
        var loop = new EngineLoop(new EngineWorld());
        var fps = new GameObject("Fps", loop.World).AddComponent<ShowFPS>();
        // One frame in 0.02 s is 50 per second; a hundred frames give the shown value time to
        // settle.
        loop.Step(0.02f, 100);
        Assert.Equal("50 fps", fps.Text);
    }

    [Fact]
    public void ASpriteOfTheCameraPictureFillsTheViewAtItsDistance()
    {
        var loop = new EngineLoop(new EngineWorld());
        var camera = new GameObject("Snapshot", loop.World).AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var render = camera.GameObject.AddComponent<CameraSpriteRender>();
        render.distanceToSpriteSurface = 2f;
        Sprite? made = null;
        // Subscribed before the first step, because the sprite is made and handed over during it.
        render.setSprite += s => made = s;
        loop.Step(0.02f);

        Assert.Same(made, render.GetSprite());
        Assert.Same(camera.TargetTexture, made!.RenderTarget);
        Assert.False(camera.Enabled);
        // The view's height at that distance: 2 × 2 × tan 30°.
        Assert.Equal(4f * MathF.Tan(MathF.PI / 6f), made.Size.Y, 4);
        // The sprite's width follows from the camera's aspect, so it covers the view sideways as
        // well as in height.
        Assert.Equal(made.Size.X / made.Size.Y, camera.Aspect, 4);
    }
}
