using System.Text;

namespace Code.Replay;

/// <summary>
/// Downloaded replays in a folder the lobby chooses: one ".qexr.gz" per match, beside it a ".sha256" side file
/// holding the checksum the backend gave for it. Nothing here throws for missing files or failed deletions.
/// </summary>
public static class ReplayLocalCache
{
    public const string FileExtension = ".qexr.gz";
    public const string ChecksumExtension = ".sha256";
    public const int MaxDownloadedReplays = 10;

    private static readonly char[] Forbidden = [.. Path.GetInvalidFileNameChars(), ' '];

    /// <summary>The match id as a file name: "match" when empty, every forbidden character and space as "_".</summary>
    public static string Sanitize(string? matchId)
    {
        if (string.IsNullOrEmpty(matchId)) return "match";
        var chars = matchId.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (Array.IndexOf(Forbidden, chars[i]) >= 0) chars[i] = '_';
        return new string(chars);
    }

    public static string ReplayPath(string directory, string? matchId) => Path.Combine(directory, Sanitize(matchId) + FileExtension);

    public static string ChecksumPath(string directory, string? matchId) => ReplayPath(directory, matchId) + ChecksumExtension;

    /// <summary>
    /// The replay is there and its side file holds the expected checksum (trimmed, any case); an empty expected
    /// checksum takes any cached file.
    /// </summary>
    public static bool IsDownloaded(string directory, string? matchId, string? expectedChecksum)
    {
        try
        {
            if (!File.Exists(ReplayPath(directory, matchId))) return false;
            var expected = expectedChecksum?.Trim();
            if (string.IsNullOrEmpty(expected)) return true;
            var side = ChecksumPath(directory, matchId);
            return File.Exists(side) && string.Equals(File.ReadAllText(side, Encoding.UTF8).Trim(), expected, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Writes the side file (creating the folder); a failed write reaches the caller.</summary>
    public static void MarkDownloaded(string directory, string? matchId, string? checksum)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(ChecksumPath(directory, matchId), checksum ?? "", new UTF8Encoding(false));
    }

    public static void Delete(string directory, string? matchId)
    {
        TryDelete(ReplayPath(directory, matchId));
        TryDelete(ChecksumPath(directory, matchId));
    }

    public static void DeleteReplayFile(string directory, string? matchId) => Delete(directory, matchId);

    /// <summary>Deletes the oldest replays (by write time) beyond <paramref name="maxCount"/>, with their side files; the number deleted.</summary>
    public static int PruneOldestDownloads(string? directory, int maxCount)
    {
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory)) return 0;
        var replays = new List<(string Path, DateTime Written)>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(directory))
            {
                if (!path.EndsWith(FileExtension, StringComparison.OrdinalIgnoreCase)) continue;
                try
                {
                    replays.Add((path, File.GetLastWriteTimeUtc(path)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var excess = replays.Count - Math.Max(maxCount, 0);
        if (excess <= 0) return 0;
        foreach (var (path, _) in replays.OrderBy(r => r.Written).Take(excess))
        {
            TryDelete(path);
            TryDelete(path + ChecksumExtension);
        }
        return excess;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
