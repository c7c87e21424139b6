/*
 * Walks up from the test output folder to the nearest directory holding QEX.sln and resolves
 * relative paths against it.
 */
namespace QEX.TestSupport;

/// <summary>Files of the repository, found from the test's output folder.</summary>
public static class RepoFiles
{
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "QEX.sln"))) return dir.FullName;
        // Lazy keeps this exception, so later calls rethrow it without searching again.
        throw new DirectoryNotFoundException("Repository root not found above " + AppContext.BaseDirectory);
    });

    public static string Path(string relative) => System.IO.Path.Combine(Root.Value, relative);
}
