using Boot;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Packages;

namespace QEX.TestSupport;

/// <summary>
/// Loads the gameplay rules assembly from bytes, as a server does: taken from the server package the app
/// ships (copied beside the tests), once per process. The assembly stays loaded for the process.
/// </summary>
public static class RulesAssembly
{
    private static readonly object Gate = new();

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (GameplayRuleAssembly.IsLoaded) return;
            var folder = System.IO.Path.Combine(AppContext.BaseDirectory, "packages", HotUpdatePackages.Server);
            var manifest = PackageManifest.Parse(File.ReadAllText(System.IO.Path.Combine(folder, PackageManifest.FileName)));
            var bytes = File.ReadAllBytes(System.IO.Path.Combine(folder, manifest.AssetsByLocation[GameplayRuleAssembly.Location].File));
            using (new EngineWorld("rules-assembly").MakeCurrent())
            {
                ResLoader.Initialize(new OneAssetProvider(GameplayRuleAssembly.Location, new TextAsset("rules", bytes)));
                var load = GameplayRuleAssembly.EnsureLoaded();
                while (load.MoveNext())
                {
                }
            }
            if (!GameplayRuleAssembly.IsLoaded) throw new InvalidOperationException("The gameplay rules assembly did not load.");
        }
    }
}
