using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace QEX.Bench;

/// <summary>The shipped maps as the bench's output holds them, each built at the origin in a world of its own.</summary>
internal static class BenchMaps
{
    public static GameObject Instantiate(string name)
    {
        // The templates name component types of these assemblies, which must be loaded to be found.
        GC.KeepAlive(new[] { typeof(NetworkObject).Assembly, typeof(MapSync).Assembly });
        var location = Path.Combine(AppContext.BaseDirectory, "maps", name + ".prefab");
        return ContentTemplate.Parse(File.ReadAllText(location), location).ToPrefab().Instantiate(Vector3.Zero, Quaternion.Identity, null, new EngineWorld("bench " + name));
    }
}
