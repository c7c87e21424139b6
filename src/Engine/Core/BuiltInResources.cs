namespace QEX.Engine;

/// <summary>
/// Text resources shipped inside the application ("Resources" next to the executable), looked up by a
/// path without extension, as "config/http_url" finds "config/http_url.txt".
/// </summary>
public static class BuiltInResources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ""];

    public static string RootPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string? LoadText(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
            return null;
        foreach (var extension in TextExtensions)
        {
            var file = Path.Combine(RootPath, path + extension);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    }
}
