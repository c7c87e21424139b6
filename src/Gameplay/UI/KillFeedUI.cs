/*
 * Turns kill and message data into lines by instantiating a template under one shared container
 * and handing the data to the component on the template's root. The container's child order is the
 * feed's order, and no separate list of lines is kept, so clearing works from the children alone.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace UI;

/// <summary>The kill feed: kill lines and server messages, newest last; each line's template decides how long it stays.</summary>
public sealed class KillFeedUI : Component
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? killInfoPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? serverMessagePrefab;
    public Transform? killInfos;

    /// <summary>
    /// Returns null when the template or the container is unset, or when the template's root has no
    /// KillInfo; the arguments pass through unchanged.
    /// </summary>
    public KillInfo? NewKillInfo(string? killerNickname, Color killerColor, string? killedNickname, Color killedColor, Sprite? itemTypeSprite, bool isKiller,
        bool isKilled, bool hitWeakness, string? flashAssistNickname, Color flashAssistColor, bool blindKill, bool killThroughSmoke, bool noScope,
        string? assistNickname, Color assistColor)
    {
        if (killInfoPrefab == null || killInfos == null) return null;
        var line = killInfoPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, killInfos, World).GetComponent<KillInfo>();
        line?.SetInfo(killerNickname, killerColor, killedNickname, killedColor, itemTypeSprite, isKiller, isKilled, hitWeakness, flashAssistNickname,
            flashAssistColor, blindKill, killThroughSmoke, noScope, assistNickname, assistColor);
        return line;
    }

    public ServerMessage? ServerMessage(string? message, Color color)
    {
        if (serverMessagePrefab == null || killInfos == null) return null;
        var line = serverMessagePrefab.Instantiate(Vector3.Zero, Quaternion.Identity, killInfos, World).GetComponent<ServerMessage>();
        line?.SetInfo(message, color);
        return line;
    }

    public void ClearKillInfos()
    {
        if (killInfos == null) return;
        // Counting down keeps the indices still to be visited valid even if a destroyed child
        // leaves the container at once.
        for (var i = killInfos.ChildCount - 1; i >= 0; i--) Destroy(killInfos.GetChild(i).GameObject);
    }
}
