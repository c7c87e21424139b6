using System.Numerics;
using QEX.Engine;

namespace QEX.Bench.Engine;

/// <summary>
/// The shape of a map-sized scene: half the objects are roots, half sit under 100 room objects; every
/// object has a component that updates, one in ten a static box collider, one in a hundred a kinematic
/// body with a circle, and one in fifty a waiting coroutine and a pending invoke.
/// </summary>
public static class MapScene
{
    public const int Rooms = 100;

    public static bool IsRoot(int i, int objects) => i < objects / 2;
    public static int RoomOf(int i) => i % Rooms;
    public static bool HasCollider(int i) => i % 10 == 0;
    public static bool HasBody(int i) => i % 100 == 5;
    public static bool HasWaits(int i) => i % 50 == 7;

    /// <summary>Builds the scene into the world's active scene; returns every object made, rooms first.</summary>
    public static List<GameObject> Build(EngineWorld world, int objects)
    {
        var made = new List<GameObject>(objects);
        var rooms = new GameObject[Rooms];
        for (var r = 0; r < Rooms; r++) made.Add(rooms[r] = new GameObject("room", world));
        for (var i = Rooms; i < objects; i++)
        {
            var obj = new GameObject("prop", world);
            obj.Transform.Position2D = new Vector2(i % 200 * 2f, i / 200 * 2f);
            if (!IsRoot(i, objects)) obj.Transform.SetParent(rooms[RoomOf(i)].Transform);
            var prop = obj.AddComponent<Prop>();
            if (HasCollider(i)) obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
            if (HasBody(i))
            {
                obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                obj.AddComponent<CircleCollider2D>().Radius = 0.4f;
            }
            if (HasWaits(i))
            {
                prop.StartCoroutine(Wait());
                prop.Invoke(prop.Nothing, 1000f);
            }
            made.Add(obj);
        }
        return made;
    }

    private static IEnumerator<object?> Wait()
    {
        yield return new WaitForSeconds(1000f);
    }

    public sealed class Prop : Component
    {
        public int Frames;

        public void Nothing() { }

        protected override void Update() => Frames++;
    }
}
