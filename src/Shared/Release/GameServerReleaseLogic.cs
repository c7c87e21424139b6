/*
 * Builds the command lines for the gameserver tool, checks the values that go into them, and turns
 * the tool's version listing into VersionEntry objects. The command builders send versions through
 * ValidateVersionToken and hosts through ValidateHost, which return a cleaned value or throw
 * ArgumentException. ParseVersions walks the listing line by line and carries the last host
 * heading along as state. The remaining helpers judge a build: its required artifacts, the
 * directories kept out of shipping, and the ELF header, for which IsElfExecutable opens the file.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Code.Release;

/// <summary>
/// Names, command lines, checks and the version listing of the server deployment tool `gameserver`. Pure: it
/// runs nothing. Digits are ASCII only and anchors are the text's very end, so a trailing line break never
/// passes as part of a version.
/// </summary>
public static class GameServerReleaseLogic
{
    public const string ServerExecutable = "qex_server.x86_64";
    public const string PlayerLibrary = "QEX.dll";
    public const string DataFolder = "qex_server_Data";

    /// <summary>
    /// Two suffixes are allowed after the three numbers: "s" and a number without a leading zero,
    /// optionally with eight digits after it, or eight digits, a dash and four digits. So 1.2.3-s4
    /// and 1.2.3-s4-12345678 match, while 1.2.3 and 1.2.3-s0 do not.
    /// </summary>
    public static readonly Regex VersionRegex = new(@"^[0-9]+\.[0-9]+\.[0-9]+-(?:s[1-9][0-9]*(?:-[0-9]{8})?|[0-9]{8}-[0-9]{4})\z", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    /// <summary>
    /// Has no anchors, so it finds the first three-part number anywhere in a text; BuildAutoVersion
    /// relies on this.
    /// </summary>
    public static readonly Regex ProtocolRegex = new(@"([0-9]+)\.([0-9]+)\.([0-9]+)", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    public static readonly Regex AutoVersionRegex = new(@"^[0-9]+\.[0-9]+\.[0-9]+-[0-9]{8}-[0-9]{4}\z", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    /// <summary>
    /// Looser than VersionRegex: it describes what may stand as a version in a command. The first
    /// character must be a letter or digit, so a token cannot begin with a dash and be taken for an
    /// option, and quotes, spaces and slashes are ruled out.
    /// </summary>
    public static readonly Regex VersionTokenRegex = new(@"^[0-9A-Za-z][0-9A-Za-z._-]*\z", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static readonly IReadOnlyList<string> DoNotShipMarkers = ["_DoNotShip", "_BackUpThisFolder_ButDontShipItWithYourGame"];

    /// <summary>What a Linux server build must hold, in this order.</summary>
    public static readonly IReadOnlyList<string> RequiredArtifacts = [ServerExecutable, PlayerLibrary, DataFolder];

    private static readonly string[] HostNames = ["main", "support", "all"];

    /// <summary>
    /// Tests a trimmed copy, so spaces around the version pass here but are still in the caller's
    /// string.
    /// </summary>
    public static bool IsValidVersion(string? version) => !string.IsNullOrWhiteSpace(version) && VersionRegex.IsMatch(version.Trim());

    public static bool IsAutoVersion(string? version) => !string.IsNullOrWhiteSpace(version) && AutoVersionRegex.IsMatch(version.Trim());

    /// <summary>The bundle version's major.minor.patch followed by the time; null without one.</summary>
    public static string? BuildAutoVersion(string? clientBundleVersion, DateTime now)
    {
        // From "v1.4.2b" the match is 1.4.2, and the result then has the shape that
        // AutoVersionRegex accepts. The invariant culture matters for the time: a culture with
        // another calendar would write other year digits.
        var match = ProtocolRegex.Match(clientBundleVersion ?? "");
        if (!match.Success) return null;
        return match.Value + "-" + now.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture);
    }

    public static string BuildZipFileName(string? version) => "qex_server_linux_" + (version ?? "").Trim() + ".zip";

    public static string NormalizePath(string? path) => (path ?? "").Replace('\\', '/');

    /// <summary>
    /// Use the returned value, not the input, since only the former is trimmed. Null and blank
    /// become an empty string, which fails the pattern and throws.
    /// </summary>
    public static string ValidateVersionToken(string? version)
    {
        var trimmed = (version ?? "").Trim();
        if (!VersionTokenRegex.IsMatch(trimmed)) throw new ArgumentException("invalid version: " + version, nameof(version));
        return trimmed;
    }

    /// <summary>
    /// Lower-cases before the lookup, so " Main " gives "main". HostCommand puts the result into
    /// the command without quotes, which works because only the names in HostNames get through.
    /// </summary>
    public static string ValidateHost(string? host)
    {
        var normalized = (host ?? "").Trim().ToLowerInvariant();
        if (Array.IndexOf(HostNames, normalized) < 0) throw new ArgumentException("invalid host: " + host, nameof(host));
        return normalized;
    }

    /// <summary>
    /// The archive path may hold spaces but nothing that could end its quotes or be read by a shell when the
    /// printed line is pasted: no double quote, control character, ";", "`" or "$(".
    /// </summary>
    public static string BuildPublishArgs(string? zipPath, string? version)
    {
        var path = ValidateZipPath(zipPath);
        return "gameserver publish \"" + path + "\" \"" + ValidateVersionToken(version) + "\"";
    }

    /// <summary>
    /// Backslashes turn into slashes before the checks, so a path ending in one cannot escape the
    /// closing quote that BuildPublishArgs adds. An empty path throws too.
    /// </summary>
    private static string ValidateZipPath(string? zipPath)
    {
        var path = NormalizePath(zipPath);
        if (path.Length == 0 || path.Any(c => c == '"' || c == ';' || c == '`' || char.IsControl(c)) || path.Contains("$(", StringComparison.Ordinal))
            throw new ArgumentException("invalid zip path: " + zipPath, nameof(zipPath));
        return path;
    }

    public static string BuildDeployArgs(string? version, string? host) => HostCommand("deploy", version, host);

    public static string BuildStageArgs(string? version, string? host) => HostCommand("stage", version, host);

    public static string BuildSwitchArgs(string? version, string? host) => HostCommand("switch", version, host);

    public static string BuildRollbackArgs(string? version) => "gameserver rollback \"" + ValidateVersionToken(version) + "\"";

    public static string BuildListArgs(bool includePublished) => includePublished ? "gameserver ls --all" : "gameserver ls";

    /// <summary>
    /// A "→" line opens a host, "*" marks a version as current on that host, "@" marks it as
    /// published, and a bare version is ready on the host. For example "→ main", "* 1.2.3-s2",
    /// "1.2.3-s1", "→ support", "1.2.3-s2" gives two entries in order of first appearance: s2
    /// current on main and ready on both hosts, s1 ready on main alone.
    /// </summary>
    public static List<VersionEntry> ParseVersions(string? output)
    {
        var entries = new List<VersionEntry>();
        if (string.IsNullOrEmpty(output)) return entries;
        var byVersion = new Dictionary<string, VersionEntry>(StringComparer.Ordinal);
        var hosts = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var host = "";
        foreach (var raw in output.Split('\n'))
        {
            // Trimming also removes the carriage return that a Windows line ending leaves after
            // the split.
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith('→'))
            {
                var rest = line[1..].Trim();
                // Only the first word after the arrow is the host's name; further text on the line
                // is ignored.
                var space = rest.IndexOf(' ');
                host = space < 0 ? rest : rest[..space];
                hosts.Add(host);
                continue;
            }
            var marker = line[0] is '*' or '@' ? line[0] : '\0';
            var version = marker == '\0' ? line : line[1..].Trim();
            // Text with inner spaces, such as a heading of several words, fails the pattern and is
            // dropped without an error.
            if (!VersionTokenRegex.IsMatch(version)) continue;
            if (!byVersion.TryGetValue(version, out var entry))
            {
                entry = new VersionEntry(version);
                byVersion.Add(version, entry);
                entries.Add(entry);
            }
            if (marker == '*') entry.MarkCurrent(host);
            else if (marker == '@') entry.MarkPublished();
            else entry.MarkReady(host);
        }
        // Has to wait until the whole output is read, because the number of hosts is known only
        // then. A host listed without versions still counts, and so keeps a version from being
        // "everywhere".
        foreach (var entry in entries) entry.SetHostCount(hosts.Count);
        return entries;
    }

    public static bool HasElfMagic(ReadOnlySpan<byte> header) =>
        header.Length >= 4 && header[0] == 0x7F && header[1] == (byte)'E' && header[2] == (byte)'L' && header[3] == (byte)'F';

    /// <summary>
    /// Looks at the first four bytes only, not at permissions or architecture. A missing, locked or
    /// unreadable file and a null or empty path give false instead of an exception.
    /// </summary>
    public static bool IsElfExecutable(string? path)
    {
        try
        {
            using var file = File.OpenRead(path ?? "");
            Span<byte> header = stackalloc byte[4];
            var read = 0;
            // Read may return fewer bytes than asked for, so the loop goes on until all four are
            // there; 0 means the file ended before that.
            while (read < 4)
            {
                var n = file.Read(header[read..]);
                if (n == 0) return false;
                read += n;
            }
            return HasElfMagic(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public static bool IsDoNotShipDirectory(string? name)
    {
        var trimmed = (name ?? "").Trim();
        return trimmed.Length > 0 && DoNotShipMarkers.Any(m => trimmed.EndsWith(m, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Tests each segment of the path by its ending: "game_DoNotShip/a.so" is left out,
    /// "game_DoNotShip2/a.so" is shipped.
    /// </summary>
    public static bool ShouldShipFile(string? relativePath) => !NormalizePath(relativePath).Split('/').Any(IsDoNotShipDirectory);

    /// <summary>
    /// Compares the last segment of each entry, ignoring case and trailing slashes, so
    /// "out/qex_server_Data/" satisfies the data folder. A file inside that folder does not, as its
    /// last segment is its own name; the entries must list the folder itself.
    /// </summary>
    public static List<string> FindMissingArtifacts(IEnumerable<string?> entries)
    {
        var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
        {
            var cut = (entry ?? "").TrimEnd('/', '\\');
            var slash = cut.LastIndexOfAny(['/', '\\']);
            present.Add(slash < 0 ? cut : cut[(slash + 1)..]);
        }
        return RequiredArtifacts.Where(a => !present.Contains(a)).ToList();
    }

    private static string HostCommand(string verb, string? version, string? host)
    {
        // The version is checked first, so when both values are bad the exception names the
        // version.
        var checkedVersion = ValidateVersionToken(version);
        return "gameserver " + verb + " \"" + checkedVersion + "\" --host " + ValidateHost(host);
    }
}
