namespace Code;

/// <summary>How the HTTP prefix is made from the built-in resource and the command line.</summary>
public static class HttpPrefixRules
{
    /// <summary>
    /// The resource text trimmed, replaced by the "url" option's value when one is given, less one
    /// trailing slash. An option without a value is ignored.
    /// </summary>
    public static string Compute(string? resourceText, bool hasUrlOption, string? urlOption)
    {
        var prefix = resourceText?.Trim() ?? "";
        if (hasUrlOption && urlOption != null) prefix = urlOption;
        if (prefix.EndsWith('/')) prefix = prefix[..^1];
        return prefix;
    }

    /// <summary>The path with exactly one leading slash added when it has none.</summary>
    public static string Path(string url) => url.StartsWith('/') ? url : "/" + url;
}
