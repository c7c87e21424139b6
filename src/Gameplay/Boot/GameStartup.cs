using Code.Resource;
using GameLogic;
using GameMode.Config;
using Serialization;

namespace Boot;

/// <summary>
/// The process's one start-up, run by the app before its first world and by every test rig: the game's
/// records and comparers on the wire, its content records' decoders and its layer names. The first call
/// does the work, from any thread; later calls return at once. A world's own content comes after, through
/// <see cref="ResourceLauncher"/> (or a test rig's templates).
/// </summary>
public static class GameStartup
{
    private static readonly Lazy<bool> Started = new(Run, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void EnsureStarted() => _ = Started.Value;

    private static bool Run()
    {
        GameWriters.InitializeOnce();
        GameReaders.InitializeOnce();
        GameComparers.InitializeOnce();
        ContentRecordJson.Register();
        QEX.Engine.ContentFieldJson.AssetResolver = PackageAssetResolver.Resolve;
        ModeConfigJson.Register();
        GameLayers.Install();
        return true;
    }
}
