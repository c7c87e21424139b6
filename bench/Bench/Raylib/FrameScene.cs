using System.Numerics;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using Color = QEX.Engine.Color;

namespace QEX.Bench.Raylib;

/// <summary>
/// A scene whose objects never change, drawn each frame: a tilted main camera that hears, eight characters
/// (a figure and a held item each, the figure with a name tag that follows it on the screen), the
/// visibility mesh, a tracer line, a smoke circle, a label, a sprite-shape floor and a looping sound:
/// 21 renderers of every kind the drawer knows.
/// </summary>
internal static class FrameScene
{
    public const int Characters = 8;

    /// <summary>Builds the scene into the world; <paramref name="nameTag"/> adds the component that keeps a tag on a figure.</summary>
    public static void Build(EngineWorld world, Action<GameObject, Transform> nameTag)
    {
        var camera = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, -3f, -10f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        camera.AddComponent<Camera>().OrthographicSize = 6f;
        camera.AddComponent<AudioListener>();

        var figure = Picture(32, 32, Color.FromBytes(80, 120, 200));
        var item = Picture(16, 8, Color.FromBytes(60, 60, 60));
        for (var i = 0; i < Characters; i++)
        {
            var character = new GameObject("character " + i, world);
            character.Transform.Position2D = new Vector2(i % 4 * 3f - 4.5f, i / 4 * 3f - 1.5f);
            character.Transform.RotationZ = i * 40f;
            character.AddComponent<SpriteRenderer>().Sprite = new Sprite(figure, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f);
            var hand = new GameObject("item", world);
            hand.Transform.SetParent(character.Transform, worldPositionStays: false);
            hand.Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0f);
            var held = hand.AddComponent<SpriteRenderer>();
            held.Sprite = new Sprite(item, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f), 32f);
            held.SortingOrder = 1;
            var tag = new GameObject("name tag " + i, world);
            nameTag(tag, character.Transform);
        }

        var view = new GameObject("visibility", world);
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0f, 0f, 0f), new Vector3(6f, 1f, 0f), new Vector3(5f, 5f, 0f), new Vector3(-4f, 4f, 0f)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        view.AddComponent<MeshFilter>().Mesh = mesh;
        view.AddComponent<MeshRenderer>();

        var tracer = new GameObject("tracer", world).AddComponent<LineRenderer>();
        tracer.SetPositions([new Vector3(-5f, -2f, 0f), new Vector3(0f, 0f, 0f), new Vector3(5f, 3f, 0f)]);

        var smoke = new GameObject("smoke", world);
        smoke.Transform.Position2D = new Vector2(2f, 2f);
        smoke.AddComponent<CircleRenderer>().Radius = 1.5f;

        var label = new GameObject("label", world).AddComponent<TextRenderer>();
        label.Text = "A site";

        var floor = new GameObject("floor", world);
        var shape = floor.AddComponent<SpriteShapeController>();
        foreach (var corner in new[] { new Vector3(-8f, -6f, 0f), new Vector3(8f, -6f, 0f), new Vector3(8f, 6f, 0f), new Vector3(-8f, 6f, 0f) })
            shape.Spline.InsertPointAt(shape.Spline.GetPointCount(), corner);
        shape.Profile = new SpriteShapeProfile { FillColor = Color.FromBytes(90, 80, 60), EdgeColor = Color.Black, EdgeWidth = 0.1f };
        floor.AddComponent<SpriteShapeRenderer>().SortingOrder = -10;

        var ambience = new GameObject("ambience", world).AddComponent<AudioSource>();
        ambience.Clip = new AudioClip(Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bomb_beep.wav"), 2f);
        ambience.Loop = true;
        ambience.Play();
    }

    private static Texture2D Picture(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        var pixels = texture.Pixels!;
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
        return texture;
    }
}
