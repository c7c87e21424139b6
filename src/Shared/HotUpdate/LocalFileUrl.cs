namespace Code.HotUpdate;

/// <summary>Turns a local path into the URL form the web-request facility reads.</summary>
public static class LocalFileUrl
{
    public static string FromPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "";
        path = path.Replace('\\', '/');
        if (path.Contains("://", StringComparison.Ordinal) || path.StartsWith("jar:", StringComparison.Ordinal)) return path;
        return path.Length > 1 && path[1] == ':' ? "file:///" + path : "file://" + path;
    }
}
