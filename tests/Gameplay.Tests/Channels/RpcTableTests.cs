/*
 * Pins the wire ids of the remote calls on the match channels. Table creates a channel component
 * in a fresh world and reads back its calls in the order they were registered, and the tests
 * compare that list with the expected one. A row's index is its id, so a changed order fails here
 * before it can break the protocol.
 */
using System.Collections;
using System.Reflection;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using Xunit;

namespace QEX.Gameplay.Tests.Channels;

/// <summary>
/// The match channels' RPC ids are their registration positions, which clients and servers of other builds
/// must share: the table pins each id's kind (S server, O observers, T target) and its receiver.
/// </summary>
public sealed class RpcTableTests
{
    /// <summary>
    /// The list is private to NetworkBehaviour, so it is read by reflection, and the lookup depends
    /// on the field's exact name.
    /// </summary>
    private static readonly FieldInfo Rpcs = typeof(NetworkBehaviour).GetField("_rpcs", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Adding the component is enough to fill the list; nothing is spawned. Each row is the kind's
    /// first letter and the call's name.
    /// </summary>
    private static List<string> Table<T>() where T : NetworkBehaviour, new()
    {
        using var _ = new EngineWorld("rpc table").MakeCurrent();
        var behaviour = new GameObject("Channel").AddComponent<T>();
        var rows = new List<string>();
        foreach (var entry in (IEnumerable)Rpcs.GetValue(behaviour)!)
        {
            var type = entry.GetType();
            var kind = type.GetProperty("Kind")!.GetValue(entry)!.ToString()![0];
            rows.Add(kind + " " + type.GetProperty("Name")!.GetValue(entry));
        }
        return rows;
    }

    [Fact]
    public void Interface_channel_ids_0_to_38()
    {
        // Inserting a call shifts the ids after it: OnSendGameMessage is 25, and a new row above
        // it would make it 26.
        Assert.Equal([
            "T OnUpdateSurrenderState", "T OnNewKillInfo", "O OnSpectatorKill", "T OnSpectatorInventory",
            "O OnServerMessage", "O OnServerHint", "O OnServerHintStay", "O OnServerTimer", "O OnHideServerTimer",
            "O OnUpdateScoreInfoUI", "T OnUpdateScoreInfoUITarget", "O OnUpdateScoreInfoKill", "O OnUpdateScoreInfoAssist",
            "O OnUpdateScoreInfoDeath", "O OnUpdateScoreInfoAlive", "O OnUpdateScoreInfoDisconnect", "T OnUpdateScoreInfoMoney",
            "T OnUpdateScoreInfoArmor", "T OnUpdateScoreInfoDefuseKit", "O OnAddScoreInfo", "O OnDeleteScoreInfo",
            "T OnArrowTo", "T OnShowMapTool", "O OnArrowHide", "T OnArrowHideTarget", "S OnSendGameMessage",
            "O OnGameMessage", "T OnGameMessageTarget", "T OnUpdateShopCatalog", "T OnUpdateArmorPrices",
            "T OnShowWeaponSelectPanel", "T OnShowWeaponSelectPanelButton", "T OnUpdatePlayerMoney", "T OnBeginShopRound",
            "S OnSubmitWeaponSelect", "S OnBuyItem", "T OnSetShopMode", "T OnUpdateShopOwned", "S OnSurrenderRequest",
        ], Table<NetworkUIUpdater>());
    }

    [Fact]
    public void Helper_and_sound_channel_ids()
    {
        // Each channel numbers its own calls from 0.
        Assert.Equal([
            "S OnBindSpectator", "T OnSetCameraTransform", "T OnBindPlayer", "S OnMoveBind", "S OnMarkPointRequest", "T OnMarkPoint", "T OnUpdateTeam",
        ], Table<NetworkHelper>());
        Assert.Equal(["O OnPlaySound", "O OnPlaySoundPlayer", "T OnPlayVoice"], Table<NetworkSoundPlayer>());
    }
}
