/*
 * Runs prefab registration end to end, over a real package and a started server. One template per
 * registry location is written to a package in a temporary folder, which is opened and handed to
 * ResLoader; then the registration routine runs and a registered prefab is spawned. The server's
 * world stays current throughout.
 */
using Code.HotUpdate;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Packages;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Content;

public sealed class NetworkTemplateRegistrationTests : IDisposable
{
    private readonly string _folder = TestPackages.TempFolder();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void TemplatesLoadedByLocationSpawnOnARealServer()
    {
        // Starts without templates, so the ids checked later come from the registration alone.
        var server = new NetPeer("server", Array.Empty<Prefab>());
        using var _ = server.World.MakeCurrent();
        var writer = new PackageWriter(TestPackages.UniqueName("ServerPackage"), "2024-05-01-1");
        for (var i = 0; i < GameplayPrefabRegistry.TotalCount; i++)
        {
            var path = GameplayPrefabRegistry.LocationAt(i);
            writer.Add(ResourceLocationMapper.Gameplay(path), TestPackages.Utf8(TestPackages.Template(path[(path.IndexOf('/') + 1)..], "QEX.Net.NetworkObject")));
        }
        var package = TestPackages.Open(_folder, writer);
        // Initialize sets the base provider first; Register then adds the package for locations
        // under its prefix.
        ResLoader.Initialize(new ResourcesResProvider());
        ResLoader.Register(ServerPackageBootstrapper.LocationPrefix, new BundlePackageProvider(package));

        server.Server.UseUdp = false;
        Assert.True(server.Server.StartConnection());
        // No manager is passed in, yet the templates must end up in this server's manager.
        var routine = GameplayPrefabRegistry.RegisterAllAsync(null);
        while (routine.MoveNext())
        {
        }
        Assert.True(GameplayPrefabRegistry.IsRegistered, string.Join("\n", _log.At(LogLevel.Error)));
        Assert.Equal(28, server.Manager.Templates.Count);

        // Loading a location again must give the very template that was registered, or the id
        // lookup would not return its position.
        for (var i = 0; i < GameplayPrefabRegistry.TotalCount; i++)
            Assert.Equal(i, server.Manager.Templates.IdOf(GameplayContent.LoadPrefab(GameplayPrefabRegistry.LocationAt(i))));
        var fire = server.Instantiate(GameplayContent.LoadPrefab("Prefabs/Fire")!);
        server.Server.Spawn(fire);
        Assert.True(fire.GetComponent<NetworkObject>()!.IsServerSpawned);
        Assert.Empty(_log.At(LogLevel.Error));
    }
}
