using Boot;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Packages;

namespace QEX.TestSupport;

/// <summary>
/// Loads the client assembly from bytes, as a phone does: taken from the client package the app ships
/// (copied beside the tests), once per process; its types are then found by name.
/// </summary>
public static class ClientAssembly
{
    private static readonly object Gate = new();

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (ClientHotAssembly.IsLoaded) return;
            var folder = Path.Combine(AppContext.BaseDirectory, "packages", HotUpdatePackages.Client);
            var manifest = PackageManifest.Parse(File.ReadAllText(Path.Combine(folder, PackageManifest.FileName)));
            var bytes = File.ReadAllBytes(Path.Combine(folder, manifest.AssetsByLocation[ClientHotAssembly.DllAssetLocation].File));
            using (new EngineWorld("client-assembly").MakeCurrent())
            {
                ResLoader.Initialize(new OneAssetProvider(ClientHotAssembly.DllAssetLocation, new TextAsset("client", bytes)));
                var load = ClientHotAssembly.EnsureLoaded((_, _) => { });
                while (load.MoveNext())
                {
                }
            }
            if (!ClientHotAssembly.IsLoaded) throw new InvalidOperationException("The client assembly did not load.");
        }
    }
}
