using System.Globalization;
using Code.Replay;
using QEX.Engine;

namespace Replay;

/// <summary>Where the server keeps its recordings: "replays" under the data folder, one file per match and start time.</summary>
public static class ReplayStorage
{
    public const string FolderName = "replays";

    public static string DefaultDirectory => Path.Combine(Application.PersistentDataPath, FolderName);

    public static string CreateFilePath(string? matchId) => CreateFilePath(DefaultDirectory, matchId, DateTime.UtcNow);

    /// <summary>
    /// The folder (created when missing) and the sanitised match id ("match" when empty; forbidden characters and
    /// spaces as "_"), "_", the UTC time as "yyyyMMdd_HHmmss" and ".qexr".
    /// </summary>
    public static string CreateFilePath(string directory, string? matchId, DateTime utcNow)
    {
        Directory.CreateDirectory(directory);
        var stamp = utcNow.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        return Path.Combine(directory, ReplayLocalCache.Sanitize(matchId) + "_" + stamp + ".qexr");
    }
}
