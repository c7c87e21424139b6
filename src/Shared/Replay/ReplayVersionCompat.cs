using System.Globalization;

namespace Code.Replay;

/// <summary>
/// Whether a replay recorded by one game version plays in another: the protocol parts (major, minor, patch)
/// must agree; a version that says nothing readable does not block it.
/// </summary>
public static class ReplayVersionCompat
{
    public static bool IsCompatible(string? recordingVersion, string? clientVersion)
    {
        if (string.IsNullOrWhiteSpace(recordingVersion)) return true;
        if (string.Equals(recordingVersion.Trim(), clientVersion?.Trim(), StringComparison.OrdinalIgnoreCase)) return true;
        if (!TryParseProtocol(recordingVersion, out var major, out var minor, out var patch)
            || !TryParseProtocol(clientVersion, out var clientMajor, out var clientMinor, out var clientPatch)) return true;
        return major == clientMajor && minor == clientMinor && patch == clientPatch;
    }

    /// <summary>
    /// Up to three dot-separated numbers from the first digit on ("v1.7.1-g3" gives 1, 7, 1; "2" gives 2, 0, 0); false
    /// without a digit or for a number beyond a 32-bit integer.
    /// </summary>
    public static bool TryParseProtocol(string? version, out int major, out int minor, out int patch)
    {
        major = minor = patch = 0;
        if (string.IsNullOrEmpty(version)) return false;
        var i = 0;
        while (i < version.Length && !char.IsAsciiDigit(version[i])) i++;
        if (i == version.Length) return false;
        Span<int> parts = stackalloc int[3];
        for (var count = 0; count < 3;)
        {
            var start = i;
            while (i < version.Length && char.IsAsciiDigit(version[i])) i++;
            if (i == start) break;
            if (!int.TryParse(version.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out parts[count])) return false;
            count++;
            if (count == 3 || i >= version.Length || version[i] != '.') break;
            i++;
        }
        (major, minor, patch) = (parts[0], parts[1], parts[2]);
        return true;
    }
}
