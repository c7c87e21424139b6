/*
 * Checks that a map which cannot be found, parsed or built is refused with its log line and leaves
 * the match usable. MapFiles serves the broken prefabs from memory, to a bare world for the
 * registry test and to a running server for the build test. The registry is asked directly through
 * TryLoad, while the other tests go through the rig's LoadMap, where a failure gives null.
 */
using System.Text;
using Code.HotUpdate;
using Code.Resource;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class MapLoadFailureTests
{
    /// <summary>Map files as text, decoded as a package would decode them.</summary>
    private sealed class MapFiles(Dictionary<string, string> files) : IResProvider, ILocationChecker
    {
        /// <summary>
        /// An unknown location gives null, while a known one goes through the real decoder. A
        /// missing file and a damaged one therefore reach the caller in different ways.
        /// </summary>
        public T? LoadSync<T>(string location) where T : class =>
            files.TryGetValue(location, out var text) ? (T)AssetDecoders.Decode(typeof(T), location, Encoding.UTF8.GetBytes(text)) : null;

        public Task<T?> LoadAsync<T>(string location) where T : class => Task.FromResult(LoadSync<T>(location));
        public Task<GameObject?> InstantiateAsync(string location, Transform? parent) => Task.FromResult<GameObject?>(null);
        public void Release(object? asset) { }
        public bool LocationExists(string? location) => location != null && files.ContainsKey(location);
    }

    /// <summary>
    /// One fault each: JSON that breaks off, a child with a component type that does not exist, and
    /// a valid prefab without a NetworkObject. Maps/Missing has no entry, which is its fault.
    /// </summary>
    private static readonly Dictionary<string, string> Broken = new()
    {
        ["Assets/Gameplay/Maps/BadJson.prefab"] = "{ \"name\": \"BadJson\", \"components\": [",
        ["Assets/Gameplay/Maps/Unknown.prefab"] = "{ \"name\": \"Unknown\", \"components\": [{ \"type\": \"NetworkObject\" }], \"children\": [{ \"name\": \"W\", \"components\": [{ \"type\": \"NoSuchWall\" }] }] }",
        ["Assets/Gameplay/Maps/Bare.prefab"] = "{ \"name\": \"Bare\", \"components\": [{ \"type\": \"BoxCollider2D\" }] }",
    };

    [Theory]
    [InlineData("Maps/BadJson", "[Gameplay] Maps/BadJson 加载失败，放弃注册: ")]
    [InlineData("Maps/Unknown", "[Gameplay] Maps/Unknown 加载失败，放弃注册: Component type NoSuchWall not found.")]
    [InlineData("Maps/Bare", "[Gameplay] Maps/Bare 没有 NetworkObject，放弃注册")]
    [InlineData("Maps/Missing", "[Gameplay] Maps/Missing 找不到，放弃注册")]
    public void ABrokenMapFileIsNotRegistered(string path, string line)
    {
        using var log = new LogCapture();
        var world = new EngineWorld("registry");
        ResourceProviders.Of(world).Initialize(new MapFiles(Broken));
        using (world.MakeCurrent()) Assert.False(GameplayPrefabRegistry.TryLoad(path, out _));
        // Searches inside the line because the BadJson message continues with the parser's own
        // text.
        Assert.Contains(log.Errors, e => e.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Empty names get their own message. Names with separators or dots are refused like unknown
    /// ones, even where the path would lead to a real map, as Inferno/../Mirage would.
    /// </summary>
    [Theory]
    [InlineData(null, "Map name is empty.")]
    [InlineData("", "Map name is empty.")]
    [InlineData("NoSuchMap", "地图 prefab 加载失败: NoSuchMap")]
    [InlineData("Inferno/../Mirage", "地图 prefab 加载失败: Inferno/../Mirage")]
    [InlineData("Inferno/Mirage", "地图 prefab 加载失败: Inferno/Mirage")]
    [InlineData("..", "地图 prefab 加载失败: ..")]
    public void ANameThatLoadsNoMapGivesNoneWithItsLineAndTheSessionGoesOn(string? name, string line)
    {
        using var log = new LogCapture();
        using var rig = new MapWorldRig(udp: false);
        Assert.Null(rig.LoadMap(name));
        Assert.True(log.HasLineEnding(LogLevel.Error, line), string.Join("\n", log.Errors));
        // A good map on the same rig shows that the refusal left nothing behind that blocks the
        // next load.
        rig.LoadMapEverywhere("Mirage");
    }

    [Fact]
    public void AMapWhoseComponentsCannotBeBuiltIsALoadFailure()
    {
        using var log = new LogCapture();
        using var rig = new MapWorldRig(udp: false);
        // With this provider the name does resolve, so the failure comes later, when the child's
        // NoSuchWall has to be built.
        rig.Match.OnServer(() => ResourceProviders.Of(rig.Match.Server.World).Register("Assets/Gameplay/Maps/Unknown", new MapFiles(Broken)));
        Assert.Null(rig.LoadMap("Unknown"));
        Assert.True(log.HasLineEnding(LogLevel.Error, "地图 prefab 加载失败: Unknown"));
        // No half-built map may stay behind as a networked object.
        Assert.DoesNotContain(rig.Match.Server.World.FindComponents<QEX.Net.NetworkObject>(), o => o.Name.StartsWith("Unknown", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondLoadThatFailsTakesTheOldMapAwayAndClearsTheName()
    {
        using var log = new LogCapture();
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        var map = rig.LoadMapEverywhere("Inferno");
        // Read before the second load, which removes the map object.
        var id = map.GetComponent<QEX.Net.NetworkObject>()!.ObjectId;
        var notices = new List<string>();
        // Subscribed after the first load, so the list holds only the notice of the failed one, an
        // empty name.
        MapChangeEvents.Of(client.World).OnMapChanged += notices.Add;

        Assert.Null(rig.LoadMap("NoSuchMap"));
        Assert.Null(rig.Sync.MapObject);
        Assert.Equal("", rig.Sync.MapName);
        rig.Match.StepUntil(() => !client.Client.Objects.ContainsKey(id) && rig.SyncOn(client).MapName == "", what: "the old map left the client");
        Assert.Equal([""], notices);
    }
}
