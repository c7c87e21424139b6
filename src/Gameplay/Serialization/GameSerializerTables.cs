/*
 * Pairs each game record type with its writer and reader in the network layer's tables.
 * InitializeOnce on GameWriters and on GameReaders both lead to Install, which registers both
 * directions, so either call covers sending and receiving. A new record type needs a writer, a
 * reader that mirrors it and a line here.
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

/// <summary>Fills the network layer's per-type tables with the game records' writers and readers, in registration order.</summary>
internal static class GameSerializerTables
{
    public static void Install()
    {
        // The type argument ties both methods to one record type, so pairing it with the reader of
        // an unrelated type fails to compile. A difference in field order between the two is not
        // caught that way.
        NetSerializers.Register<LanPlayerInfoBroadcast>(GameWriters.WriteLanPlayerInfoBroadcast, GameReaders.ReadLanPlayerInfoBroadcast);
        NetSerializers.Register<LanAuthResponseBroadcast>(GameWriters.WriteLanAuthResponseBroadcast, GameReaders.ReadLanAuthResponseBroadcast);
        NetSerializers.Register<TokenBroadcast>(GameWriters.WriteTokenBroadcast, GameReaders.ReadTokenBroadcast);
        NetSerializers.Register<AuthResponseBroadcast>(GameWriters.WriteAuthResponseBroadcast, GameReaders.ReadAuthResponseBroadcast);
        NetSerializers.Register<SpectatorKillData>(GameWriters.WriteSpectatorKillData, GameReaders.ReadSpectatorKillData);
        NetSerializers.Register<Team>(GameWriters.WriteTeam, GameReaders.ReadTeam);
        NetSerializers.Register<Bomb.Stage>(GameWriters.WriteBombStage, GameReaders.ReadBombStage);
        NetSerializers.Register<PlayerGroup>(GameWriters.WritePlayerGroup, GameReaders.ReadPlayerGroup);
        // For a reference type the question mark does not make a separate runtime type, so this
        // entry also serves the non-nullable form. It marks that null can travel, which the
        // presence flag makes possible.
        NetSerializers.Register<ShopSelectionData?>(GameWriters.WriteShopSelectionData, GameReaders.ReadShopSelectionData);
        NetSerializers.Register<List<string?>?>(GameWriters.WriteStringList, GameReaders.ReadStringList);
        NetSerializers.Register<NetworkUIUpdater.ChatType>(GameWriters.WriteChatType, GameReaders.ReadChatType);
        NetSerializers.Register<Vector2[]?>(GameWriters.WriteVectorArray, GameReaders.ReadVectorArray);
        NetSerializers.Register<ShotEffect>(GameWriters.WriteShotEffect, GameReaders.ReadShotEffect);
        NetSerializers.Register<EquippedSkinInfo?>(GameWriters.WriteEquippedSkinInfo, GameReaders.ReadEquippedSkinInfo);
        NetSerializers.Register<MoveControlReplicateData>(GameWriters.WriteMoveControlReplicateData, GameReaders.ReadMoveControlReplicateData);
        // The array is a type of its own and needs its own entry. Its methods call the
        // single-record ones directly rather than through the tables, so they do not depend on the
        // line above.
        NetSerializers.Register<MoveControlReplicateData[]?>(GameWriters.WriteMoveControlReplicateDataArray, GameReaders.ReadMoveControlReplicateDataArray);
        NetSerializers.Register<MoveControlReconcileData>(GameWriters.WriteMoveControlReconcileData, GameReaders.ReadMoveControlReconcileData);
        NetSerializers.Register<Posture>(GameWriters.WritePosture, GameReaders.ReadPosture);
        // The kill line calls the colour methods directly, so this entry serves colours sent as
        // values of their own.
        NetSerializers.Register<Color>(GameWriters.WriteColor, GameReaders.ReadColor);
        NetSerializers.Register<KillFeedLine>(GameWriters.WriteKillFeedLine, GameReaders.ReadKillFeedLine);
    }
}
