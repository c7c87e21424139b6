namespace QEX.ArtGen;

/// <summary>
/// Compares and writes the generated files under a content folder. The tool owns its folders whole: a file
/// there that it does not make is stale too, so a renamed picture leaves nothing behind.
/// </summary>
public static class ArtWriter
{
    public const string Missing = "missing";
    public const string Differs = "differs from what the generator makes";
    public const string Stray = "not made by the generator";

    public static IReadOnlyList<StaleFile> Check(string contentRoot, IReadOnlyList<GeneratedFile> files, IReadOnlyList<string> ownedFolders)
    {
        var stale = new List<StaleFile>();
        foreach (var file in files)
        {
            var path = FullPath(contentRoot, file.Path);
            if (!File.Exists(path)) stale.Add(new StaleFile(file.Path, Missing));
            else if (!file.Matches(File.ReadAllBytes(path))) stale.Add(new StaleFile(file.Path, Differs));
        }
        stale.AddRange(Strays(contentRoot, files, ownedFolders).Select(p => new StaleFile(p, Stray)));
        return stale;
    }

    /// <summary>Writes every file that is missing or differs and deletes strays; returns what changed.</summary>
    public static IReadOnlyList<StaleFile> Write(string contentRoot, IReadOnlyList<GeneratedFile> files, IReadOnlyList<string> ownedFolders)
    {
        var stale = Check(contentRoot, files, ownedFolders);
        var byPath = files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        foreach (var entry in stale)
        {
            var path = FullPath(contentRoot, entry.Path);
            if (entry.Reason == Stray)
            {
                File.Delete(path);
                continue;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // Written beside the target and moved over it, so an interrupted run never leaves half a file.
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, byPath[entry.Path].Encode());
            File.Move(temporary, path, overwrite: true);
        }
        return stale;
    }

    private static IEnumerable<string> Strays(string contentRoot, IReadOnlyList<GeneratedFile> files, IReadOnlyList<string> ownedFolders)
    {
        var made = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var folder in ownedFolders)
        {
            var full = FullPath(contentRoot, folder);
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = System.IO.Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
                if (!made.Contains(relative)) yield return relative;
            }
        }
    }

    private static string FullPath(string contentRoot, string relative) =>
        System.IO.Path.Combine(contentRoot, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));
}
