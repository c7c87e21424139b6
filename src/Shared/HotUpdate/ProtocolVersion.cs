/*
 * Holds an immutable three-number version with parsing, ordering and equality. TryParse does the
 * reading, and Parse and AreCompatible build on it. Compatibility means equality of all three
 * numbers, so a differing patch is enough to refuse.
 */
using System.Globalization;

namespace Code.HotUpdate;

/// <summary>The network and content contract of an app build: major.minor.patch.</summary>
public readonly struct ProtocolVersion : IEquatable<ProtocolVersion>, IComparable<ProtocolVersion>
{
    public ProtocolVersion(int major, int minor, int patch)
    {
        // Negative parts are refused; a default value bypasses this constructor and equals 0.0.0.
        if (major < 0) throw new ArgumentOutOfRangeException(nameof(major));
        if (minor < 0) throw new ArgumentOutOfRangeException(nameof(minor));
        if (patch < 0) throw new ArgumentOutOfRangeException(nameof(patch));
        Major = major;
        Minor = minor;
        Patch = patch;
    }

    public int Major { get; }
    public int Minor { get; }
    public int Patch { get; }

    /// <summary>
    /// Reads the first three dot-separated numbers, skipping anything before the first digit and ignoring
    /// anything after the third number (so "ver1.7.1-c6" gives 1.7.1).
    /// </summary>
    public static bool TryParse(string? text, out ProtocolVersion version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var pos = 0;
        while (pos < text.Length && !char.IsAsciiDigit(text[pos])) pos++;
        if (pos == text.Length) return false;

        var numbers = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // A dot must directly follow the previous number, so "1.7" and "1 .7.1" fail.
            if (i > 0)
            {
                if (pos >= text.Length || text[pos] != '.') return false;
                pos++;
            }
            var start = pos;
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
            // An empty part, as in "1..2", fails.
            if (pos == start) return false;
            // Fails rather than wraps when a part exceeds int.MaxValue, such as 2147483648.
            if (!int.TryParse(text.AsSpan(start, pos - start), NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        }
        version = new ProtocolVersion(numbers[0], numbers[1], numbers[2]);
        return true;
    }

    public static ProtocolVersion Parse(string? text) =>
        TryParse(text, out var v) ? v : throw new FormatException("无法解析协议版本: " + (text ?? "null"));

    /// <summary>
    /// Unreadable text on either side gives false, even when both strings are identical.
    /// </summary>
    public static bool AreCompatible(string? left, string? right) =>
        TryParse(left, out var l) && TryParse(right, out var r) && l == r;

    public bool IsCompatible(ProtocolVersion other) => this == other;

    /// <summary>
    /// Compares numbers, not text: 1.10.0 sorts after 1.9.0. The first differing part decides.
    /// </summary>
    public int CompareTo(ProtocolVersion other)
    {
        var c = Major.CompareTo(other.Major);
        if (c != 0) return c;
        c = Minor.CompareTo(other.Minor);
        return c != 0 ? c : Patch.CompareTo(other.Patch);
    }

    public bool Equals(ProtocolVersion other) => Major == other.Major && Minor == other.Minor && Patch == other.Patch;
    public override bool Equals(object? obj) => obj is ProtocolVersion other && Equals(other);
    /// <summary>
    /// Built from the same three values as Equals, so equal versions share a hash code.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Major, Minor, Patch);
    public static bool operator ==(ProtocolVersion left, ProtocolVersion right) => left.Equals(right);
    public static bool operator !=(ProtocolVersion left, ProtocolVersion right) => !left.Equals(right);

    /// <summary>
    /// TryParse reads this form back to an equal value; a prefix or suffix of the parsed text is
    /// gone.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Major, Minor, Patch);
}
