using System.Globalization;
using System.Text.RegularExpressions;

namespace Code.HotUpdate;

/// <summary>Package versions: a date and a sequence number, "2024-05-01-3".</summary>
public static class BundleReleaseService
{
    // ASCII digits only and no trailing newline: the version becomes a folder name and a URL segment.
    public static readonly Regex VersionPattern = new(@"^[0-9]{4}-[0-9]{2}-[0-9]{2}-[0-9]+\z", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static bool IsValidVersion(string? version) => !string.IsNullOrEmpty(version) && VersionPattern.IsMatch(version);

    /// <summary>The package versions present as sub-folders of a local folder, newest first.</summary>
    public static List<string> ListVersions(string packageDir)
    {
        if (!Directory.Exists(packageDir)) return new List<string>();
        return Directory.GetDirectories(packageDir)
            .Select(Path.GetFileName)
            .Where(IsValidVersion)
            .Select(name => name!)
            .OrderByDescending(name => name[..10], StringComparer.Ordinal)
            .ThenByDescending(name => int.Parse(name[11..], NumberStyles.None, CultureInfo.InvariantCulture))
            .ToList();
    }
}
