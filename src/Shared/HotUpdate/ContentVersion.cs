/*
 * Models a version as protocol, kind and positive sequence, and converts it to and from text.
 * TryParse splits the text at its kind marker, validates both halves and builds the value through
 * the checking constructor; Parse wraps it and throws instead of returning false. The value is
 * immutable: Next and ResetFor return new versions of the same kind. Equality, hashing and
 * ordering use the same three parts.
 */
using System.Globalization;

namespace Code.HotUpdate;

/// <summary>A protocol version with a kind letter and a sequence: "1.7.1-c6" (client content), "1.7.1-g3" (gameplay).</summary>
public readonly struct ContentVersion : IEquatable<ContentVersion>, IComparable<ContentVersion>
{
    public ContentVersion(ProtocolVersion protocol, int sequence) : this(protocol, sequence, ContentVersionKind.Content) { }

    public ContentVersion(ProtocolVersion protocol, int sequence, ContentVersionKind kind)
    {
        // A default value bypasses this check and has sequence 0; TryParse leaves such a value in
        // its out parameter when it fails.
        if (sequence <= 0) throw new ArgumentOutOfRangeException(nameof(sequence));
        Protocol = protocol;
        Sequence = sequence;
        Kind = kind;
    }

    public ProtocolVersion Protocol { get; }
    public int Sequence { get; }
    public ContentVersionKind Kind { get; }
    public char KindChar => Kind == ContentVersionKind.Gameplay ? 'g' : 'c';

    public static ContentVersion Create(ProtocolVersion protocol) => new(protocol, 1, ContentVersionKind.Content);
    public static ContentVersion CreateGameplay(ProtocolVersion protocol) => new(protocol, 1, ContentVersionKind.Gameplay);

    public static bool TryParse(string? text, out ContentVersion version)
    {
        version = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();

        var c = text.IndexOf("-c", StringComparison.Ordinal);
        var g = text.IndexOf("-g", StringComparison.Ordinal);
        int marker;
        ContentVersionKind kind;
        // The earlier marker wins, and an index above 0 guarantees some protocol text before it.
        // For "1.7.1-c6", c is 5 and g is -1, giving protocol "1.7.1" and sequence "6".
        if (c > 0 && (g < 0 || c < g))
        {
            marker = c;
            kind = ContentVersionKind.Content;
        }
        else if (g > 0)
        {
            marker = g;
            kind = ContentVersionKind.Gameplay;
        }
        else return false;

        var protocolText = text[..marker];
        // The round trip refuses protocol spellings that parse but would print differently, so
        // accepted text matches what ToString gives back, apart from outer whitespace.
        if (!ProtocolVersion.TryParse(protocolText, out var protocol) || protocol.ToString() != protocolText) return false;

        var sequenceText = text[(marker + 2)..];
        // A first digit of 1 to 9 refuses "0" and padded forms such as "06", and keeps the
        // constructor's range check from throwing.
        if (sequenceText.Length == 0 || sequenceText[0] is < '1' or > '9') return false;
        foreach (var ch in sequenceText)
            if (!char.IsAsciiDigit(ch)) return false;
        // Digits alone can still exceed int.MaxValue; such a sequence returns false.
        if (!int.TryParse(sequenceText, NumberStyles.None, CultureInfo.InvariantCulture, out var sequence)) return false;

        version = new ContentVersion(protocol, sequence, kind);
        return true;
    }

    public static ContentVersion Parse(string? text) =>
        TryParse(text, out var v) ? v : throw new FormatException("无法解析内容版本: " + (text ?? "null"));

    public ContentVersion Next()
    {
        if (Sequence == int.MaxValue) throw new OverflowException("内容版本序号已到上限: " + this);
        return new ContentVersion(Protocol, Sequence + 1, Kind);
    }

    /// <summary>
    /// Numbering restarts at 1 under the given protocol: "1.7.1-g3" moved to 1.8.0 becomes
    /// "1.8.0-g1".
    /// </summary>
    public ContentVersion ResetFor(ProtocolVersion protocol) => new(protocol, 1, Kind);

    public bool IsCompatibleWith(ProtocolVersion protocol) => Protocol == protocol;

    /// <summary>
    /// Sequence decides only within one protocol and kind, and compares as a number, so c10 sorts
    /// after c6.
    /// </summary>
    public int CompareTo(ContentVersion other)
    {
        var c = Protocol.CompareTo(other.Protocol);
        if (c != 0) return c;
        c = Kind.CompareTo(other.Kind);
        return c != 0 ? c : Sequence.CompareTo(other.Sequence);
    }

    public bool Equals(ContentVersion other) => Protocol == other.Protocol && Sequence == other.Sequence && Kind == other.Kind;
    public override bool Equals(object? obj) => obj is ContentVersion other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Protocol, Sequence, Kind);
    public static bool operator ==(ContentVersion left, ContentVersion right) => left.Equals(right);
    public static bool operator !=(ContentVersion left, ContentVersion right) => !left.Equals(right);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}{2}", Protocol, KindChar, Sequence);
}
