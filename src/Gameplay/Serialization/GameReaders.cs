/*
 * Rebuilds the game's records from a NetReader, field by field, in the order GameWriters wrote
 * them. No field names travel, so the order of the reads is the format, and a change here needs
 * the same change in the matching writer. Larger records are composed from smaller readers, as
 * ReadKillFeedLine does with ReadColor, and nullable records begin with a presence flag.
 * InitializeOnce hands these methods to the network tables through GameSerializerTables.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using LAN;
using QEX.Engine;
using QEX.Net;

namespace Serialization;

/// <summary>Readers of the game records, exact mirrors of <see cref="GameWriters"/>; bad input throws <see cref="NetReadException"/>.</summary>
public static class GameReaders
{
    /// <summary>Installs the game records' layouts in the network tables; run once at start-up on every peer.</summary>
    public static void InitializeOnce() => GameSerializerTables.Install();

    /// <summary>
    /// C# runs an object initialiser's assignments in the order written, so these lines follow the
    /// wire order. Sorting them differently would still compile but put values in the wrong fields.
    /// </summary>
    public static LanPlayerInfoBroadcast ReadLanPlayerInfoBroadcast(NetReader reader) => new()
    {
        PlayerId = reader.ReadInt64(),
        Username = reader.ReadString(),
        Nickname = reader.ReadString(),
        NicknameColor = reader.ReadString(),
    };

    public static LanAuthResponseBroadcast ReadLanAuthResponseBroadcast(NetReader reader) => new()
    {
        Authenticated = reader.ReadBool(),
        Reason = reader.ReadString(),
    };

    /// <summary>
    /// Enums in this class travel as their integer value, so renumbering the members changes what a
    /// peer on another build understands.
    /// </summary>
    public static Team ReadTeam(NetReader reader) => (Team)reader.ReadInt32();

    public static Bomb.Stage ReadBombStage(NetReader reader) => (Bomb.Stage)reader.ReadInt32();

    public static TokenBroadcast ReadTokenBroadcast(NetReader reader) => new() { Token = reader.ReadString(), GameplayVersion = reader.ReadString() };

    public static AuthResponseBroadcast ReadAuthResponseBroadcast(NetReader reader) => new() { Authenticated = reader.ReadBool(), Reason = reader.ReadString() };

    public static SpectatorKillData ReadSpectatorKillData(NetReader reader) => new()
    {
        killerId = reader.ReadInt64(),
        victimId = reader.ReadInt64(),
        assistId = reader.ReadInt64(),
        flashAssistId = reader.ReadInt64(),
        itemTypeId = reader.ReadString(),
        flags = reader.ReadInt32(),
        tick = reader.ReadUInt32(),
    };

    public static PlayerGroup ReadPlayerGroup(NetReader reader) => (PlayerGroup)reader.ReadInt32();

    public static ShopSelectionData? ReadShopSelectionData(NetReader reader)
    {
        // The flag comes before the fields. When it says absent no fields were written, so reading
        // on would consume the next value's bytes.
        if (!reader.ReadPresent()) return null;
        return new ShopSelectionData
        {
            nade = ReadStringList(reader),
            primary = ReadStringList(reader),
            secondary = ReadStringList(reader),
            armor = ReadStringList(reader),
            hasDefuseKit = reader.ReadBool(),
        };
    }

    public static List<string?>? ReadStringList(NetReader reader) => reader.ReadList(r => r.ReadString());

    public static NetworkUIUpdater.ChatType ReadChatType(NetReader reader) => (NetworkUIUpdater.ChatType)reader.ReadInt32();

    /// <summary>
    /// The writer side uses WriteList for this array, so ReadArray must understand the same layout
    /// as ReadList.
    /// </summary>
    public static Vector2[]? ReadVectorArray(NetReader reader) => reader.ReadArray(r => r.ReadVector2());

    public static ShotEffect ReadShotEffect(NetReader reader)
    {
        // Arguments are evaluated left to right, so X is read before Y. Both arrive as quantised
        // integers that StatePrecision turns back into coordinates.
        var origin = new Vector2(StatePrecision.Position(reader.ReadInt32()), StatePrecision.Position(reader.ReadInt32()));
        var count = reader.ReadCount();
        // Each direction takes two bytes, so 5 pellets need 10, and with 8 left this throws before
        // the array is allocated. A count of zero passes and gives an empty array.
        if (count < 0 || count * 2 > reader.Remaining) throw new NetReadException($"A shot of {count} pellets in {reader.Remaining} bytes.");
        var directions = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            // The low byte comes first, and the shift binds tighter than the OR: 0x34 followed by
            // 0x12 gives 0x1234.
            var steps = reader.ReadByte() | reader.ReadByte() << 8;
            // Only an angle was sent, so the rebuilt direction has length 1 whatever the length of
            // the shooter's vector.
            var (sin, cos) = MathF.SinCos(StatePrecision.Rotation(steps) * EngineMath.Deg2Rad);
            directions[i] = new Vector2(cos, sin);
        }
        return new ShotEffect(origin, directions);
    }

    public static Color ReadColor(NetReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    /// <summary>
    /// Each of the four nicknames is followed by its colour. Many neighbouring arguments share a
    /// type, so a swapped pair would compile and silently mix up the fields.
    /// </summary>
    public static KillFeedLine ReadKillFeedLine(NetReader reader) => new(
        reader.ReadString(), ReadColor(reader), reader.ReadString(), ReadColor(reader), reader.ReadString(),
        reader.ReadBool(), reader.ReadBool(), reader.ReadBool(),
        reader.ReadString(), ReadColor(reader), reader.ReadBool(), reader.ReadBool(), reader.ReadBool(),
        reader.ReadString(), ReadColor(reader));

    public static EquippedSkinInfo? ReadEquippedSkinInfo(NetReader reader)
    {
        if (!reader.ReadPresent()) return null;
        return new EquippedSkinInfo
        {
            itemUniqueId = reader.ReadString(),
            clientId = reader.ReadString(),
            wearValue = reader.ReadSingle(),
        };
    }

    public static MoveControlReplicateData ReadMoveControlReplicateData(NetReader reader) =>
        new(reader.ReadVector2(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadBool());

    public static MoveControlReplicateData[]? ReadMoveControlReplicateDataArray(NetReader reader) =>
        reader.ReadArray(ReadMoveControlReplicateData);

    /// <summary>
    /// Position is read before velocity, and the rotation needs the fixed-width read because its
    /// writer uses WriteUInt32Fixed; ReadUInt32 is the partner of a different write call.
    /// </summary>
    public static MoveControlReconcileData ReadMoveControlReconcileData(NetReader reader) =>
        new(reader.ReadVector2(), reader.ReadVector2(), RotationPacking.Decompress(reader.ReadUInt32Fixed()));

    public static Posture ReadPosture(NetReader reader) => (Posture)reader.ReadInt32();
}
