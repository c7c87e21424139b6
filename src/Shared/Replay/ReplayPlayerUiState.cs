/*
 * Decodes the blob of a PlayerUi event into one panel. FromEvent takes the money from the event's
 * value and the rest from 14 fixed bytes, followed by comma-separated item names in UTF-8. Both
 * lengths are checked before the data is read, so a truncated blob gives null and not an
 * exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace Code.Replay;

/// <summary>One player's panel (money, armour, ammunition, score, carried items) as a PlayerUi event gives it.</summary>
public sealed class ReplayPlayerUiState
{
    /// <summary>
    /// Armour and flag bits take 1 byte each, five 16-bit numbers take 10 and the text length takes
    /// 2.
    /// </summary>
    private const int FixedBlobSize = 14;

    public int Money { get; init; } = -1;
    public int Armor { get; init; }
    public int Ammo { get; init; }
    public int Reserve { get; init; }
    public int Kills { get; init; }
    public int Deaths { get; init; }
    public int Assists { get; init; }
    public bool HasHelmet { get; init; }
    public bool HasDefuseKit { get; init; }
    public bool Alive { get; init; }
    public bool Disconnected { get; init; }
    public IReadOnlyList<string> Items { get; init; } = [];

    /// <summary>The panel of a PlayerUi event, or null for any other event or a blob too short for its text.</summary>
    public static ReplayPlayerUiState? FromEvent(ReplayEvent? replayEvent)
    {
        if (replayEvent is not { type: ReplayEventType.PlayerUi, blob: { Length: >= FixedBlobSize } blob }) return null;
        int textLength = BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(12));
        // A text length of 5 needs at least 19 bytes; surplus bytes after the text are ignored.
        if (blob.Length < FixedBlobSize + textLength) return null;
        // For example, 5 (binary 0101) means alive with a helmet, no defuse kit and not
        // disconnected.
        var bits = blob[1];
        // Empty text is handled apart for Items, because Split would turn it into one empty name.
        return new ReplayPlayerUiState
        {
            Money = replayEvent.value,
            Armor = blob[0],
            HasHelmet = (bits & 1) != 0,
            HasDefuseKit = (bits & 2) != 0,
            Alive = (bits & 4) != 0,
            Disconnected = (bits & 8) != 0,
            Ammo = BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(2)),
            Reserve = BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(4)),
            Kills = BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(6)),
            Deaths = BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(8)),
            Assists = BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(10)),
            Items = textLength == 0 ? [] : Encoding.UTF8.GetString(blob, FixedBlobSize, textLength).Split(','),
        };
    }
}
