/*
 * Turns the game's records into bytes on a NetWriter, one method per record, with fields in a
 * fixed order that GameReaders repeats. Neither names nor a layout version are written by these
 * methods, so adding, removing or moving a field must be done on both sides, and peers must run
 * matching builds. Nullable records write a presence flag first, and composite records call the
 * smaller writers directly. InitializeOnce registers the writers together with their readers.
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

/// <summary>Writers of the game records that cross the network; <see cref="GameReaders"/> mirrors each one.</summary>
public static class GameWriters
{
    /// <summary>Installs the game records' layouts in the network tables; run once at start-up on every peer.</summary>
    public static void InitializeOnce() => GameSerializerTables.Install();

    public static void WriteLanPlayerInfoBroadcast(NetWriter writer, LanPlayerInfoBroadcast value)
    {
        writer.WriteInt64(value.PlayerId);
        writer.WriteString(value.Username);
        writer.WriteString(value.Nickname);
        writer.WriteString(value.NicknameColor);
    }

    public static void WriteLanAuthResponseBroadcast(NetWriter writer, LanAuthResponseBroadcast value)
    {
        writer.WriteBool(value.Authenticated);
        writer.WriteString(value.Reason);
    }

    public static void WriteTokenBroadcast(NetWriter writer, TokenBroadcast value)
    {
        writer.WriteString(value.Token);
        writer.WriteString(value.GameplayVersion);
    }

    public static void WriteAuthResponseBroadcast(NetWriter writer, AuthResponseBroadcast value)
    {
        writer.WriteBool(value.Authenticated);
        writer.WriteString(value.Reason);
    }

    public static void WriteSpectatorKillData(NetWriter writer, SpectatorKillData? value)
    {
        // This record has no presence flag, so null is replaced by a newly constructed record. The
        // receiver therefore gets that record's initial values and cannot tell that null was sent.
        value ??= new SpectatorKillData();
        writer.WriteInt64(value.killerId);
        writer.WriteInt64(value.victimId);
        writer.WriteInt64(value.assistId);
        writer.WriteInt64(value.flashAssistId);
        writer.WriteString(value.itemTypeId);
        writer.WriteInt32(value.flags);
        writer.WriteUInt32(value.tick);
    }

    public static void WriteTeam(NetWriter writer, Team value) => writer.WriteInt32((int)value);

    public static void WriteBombStage(NetWriter writer, Bomb.Stage value) => writer.WriteInt32((int)value);

    public static void WritePlayerGroup(NetWriter writer, PlayerGroup value) => writer.WriteInt32((int)value);

    public static void WriteShopSelectionData(NetWriter writer, ShopSelectionData? value)
    {
        // For null only the flag is written and the method stops. Past this line value is known to
        // be present, which is what the null-forgiving operator below relies on.
        if (!writer.WriteNullFlag(value)) return;
        WriteStringList(writer, value!.nade);
        WriteStringList(writer, value.primary);
        WriteStringList(writer, value.secondary);
        WriteStringList(writer, value.armor);
        writer.WriteBool(value.hasDefuseKit);
    }

    /// <summary>
    /// The list may be null, and so may its entries; each entry is handed to WriteString as it is.
    /// </summary>
    public static void WriteStringList(NetWriter writer, List<string?>? value) => writer.WriteList(value, (w, s) => w.WriteString(s));

    public static void WriteChatType(NetWriter writer, NetworkUIUpdater.ChatType value) => writer.WriteInt32((int)value);

    public static void WriteVectorArray(NetWriter writer, Vector2[]? value) => writer.WriteList(value, (w, v) => w.WriteVector2(v));

    /// <summary>
    /// The layout is the origin's X and Y, the pellet count, then two bytes per pellet, so 8
    /// pellets add 16 bytes of directions. ReadShotEffect checks the count against that same
    /// two-byte size, so a wider angle needs a change there too.
    /// </summary>
    public static void WriteShotEffect(NetWriter writer, ShotEffect value)
    {
        writer.WriteInt32(StatePrecision.QuantizePosition(value.Origin.X));
        writer.WriteInt32(StatePrecision.QuantizePosition(value.Origin.Y));
        // A null array is written as count 0 and comes back as an empty array, not as null.
        var directions = value.Directions ?? [];
        writer.WriteInt32(directions.Length);
        foreach (var direction in directions)
        {
            // The direction is reduced to its angle and its length is dropped: (0, 1) gives 90
            // degrees, (0, -1) gives -90, and both (3, 0) and (0, 0) give 0.
            var steps = StatePrecision.QuantizeRotation(MathF.Atan2(direction.Y, direction.X) * EngineMath.Rad2Deg);
            // The two casts carry the low 16 bits of steps, low byte first: 0x1234 goes out as
            // 0x34, then 0x12. The reader joins them in that order.
            writer.WriteByte((byte)steps);
            writer.WriteByte((byte)(steps >> 8));
        }
    }

    /// <summary>
    /// WriteKillFeedLine embeds this layout four times, so changing it changes the kill line as
    /// well.
    /// </summary>
    public static void WriteColor(NetWriter writer, Color value)
    {
        writer.WriteSingle(value.R);
        writer.WriteSingle(value.G);
        writer.WriteSingle(value.B);
        writer.WriteSingle(value.A);
    }

    /// <summary>The kill line's fields in order, as the RPC's own arguments would travel.</summary>
    public static void WriteKillFeedLine(NetWriter writer, KillFeedLine value)
    {
        // ReadKillFeedLine passes these values to a constructor by position, so a field moved here
        // must move there to the same place.
        writer.WriteString(value.KillerNickname);
        WriteColor(writer, value.KillerColor);
        writer.WriteString(value.KilledNickname);
        WriteColor(writer, value.KilledColor);
        writer.WriteString(value.ItemTypeId);
        writer.WriteBool(value.IsKiller);
        writer.WriteBool(value.IsKilled);
        writer.WriteBool(value.HitWeakness);
        writer.WriteString(value.FlashAssistNickname);
        WriteColor(writer, value.FlashAssistColor);
        writer.WriteBool(value.BlindKill);
        writer.WriteBool(value.KillThroughSmoke);
        writer.WriteBool(value.NoScope);
        writer.WriteString(value.AssistNickname);
        WriteColor(writer, value.AssistColor);
    }

    public static void WriteEquippedSkinInfo(NetWriter writer, EquippedSkinInfo? value)
    {
        // A null skin ends after the flag; the reader then returns null without looking for the
        // three fields.
        if (!writer.WriteNullFlag(value)) return;
        writer.WriteString(value!.itemUniqueId);
        writer.WriteString(value.clientId);
        writer.WriteSingle(value.wearValue);
    }

    /// <summary>17 bytes; the tick travels in the framework's own header.</summary>
    public static void WriteMoveControlReplicateData(NetWriter writer, MoveControlReplicateData value)
    {
        // The size is made up of 8 bytes for the vector, 4 for each of the two floats and 1 for
        // the flag.
        writer.WriteVector2(value.MoveInput);
        writer.WriteSingle(value.RotateInput);
        writer.WriteSingle(value.MaxSpeed);
        writer.WriteBool(value.IsFrozen);
    }

    /// <summary>
    /// The single-record writer serves as the element writer, so a change to that record reaches
    /// the array too. The array itself may be null.
    /// </summary>
    public static void WriteMoveControlReplicateDataArray(NetWriter writer, MoveControlReplicateData[]? value) =>
        writer.WriteList(value, WriteMoveControlReplicateData);

    /// <summary>20 bytes: position, velocity and the rotation packed into one word.</summary>
    public static void WriteMoveControlReconcileData(NetWriter writer, MoveControlReconcileData value)
    {
        // Two vectors of 8 bytes each and a 4-byte word make up the 20 bytes.
        writer.WriteVector2(value.Position);
        writer.WriteVector2(value.Velocity);
        // The packed word is written at fixed width, so the record keeps its size whatever the
        // rotation. Compress and the reader's Decompress must stay a matching pair.
        writer.WriteUInt32Fixed(RotationPacking.Compress(value.Rotation));
    }

    public static void WritePosture(NetWriter writer, Posture value) => writer.WriteInt32((int)value);
}
