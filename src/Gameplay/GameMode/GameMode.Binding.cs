using System.Numerics;
using Code.Entity;
using GameMode.Services;
using QEX.Engine;
using QEX.Net;

namespace GameMode;

// Spectator binding: which player each viewer's view follows, or a free camera.
public abstract partial class GameMode
{
    /// <summary>The direction a free camera faces.</summary>
    public static readonly Vector2 FallbackCameraDirection = new(0f, 1f);

    /// <summary>The first player whose character still exists and has that network object id.</summary>
    public bool TryGetPlayerInfoByNetworkObjectId(int networkObjectId, out PlayerInfo? playerInfo)
    {
        foreach (var (player, character) in PlayerObjectDictionary)
        {
            if (!EngineObject.Alive(character) || character.ObjectId != networkObjectId) continue;
            playerInfo = player;
            return true;
        }
        playerInfo = null;
        return false;
    }

    /// <summary>The spectator-bind request: only an observer may choose whom it watches.</summary>
    public void BindSpectator(PlayerInfo? requester, PlayerInfo? targetPlayerInfo)
    {
        if (requester == null || targetPlayerInfo == null || requester.playerGroup != PlayerGroup.Observer) return;
        Bind(requester, targetPlayerInfo);
    }

    /// <summary>The viewer's view follows the target's character, with the controls when it is its own.</summary>
    public void Bind(PlayerInfo playerInfo, PlayerInfo targetPlayerInfo)
    {
        if (CharacterOf(targetPlayerInfo) is not { } character || ConnectionOf(playerInfo) is not { } connection) return;
        GameServices.Network.BindPlayerClientRpc(connection, character.ObjectId, playerInfo == targetPlayerInfo);
        BoundInfo[playerInfo] = targetPlayerInfo;
    }

    /// <summary>The viewer gets a free camera at its fallback position.</summary>
    public void ClearBind(PlayerInfo? playerInfo)
    {
        if (playerInfo == null || ConnectionOf(playerInfo) is not { } connection) return;
        GameServices.Network.SetCameraTransformClientRpc(connection, GetFallbackCameraPosition(playerInfo), FallbackCameraDirection);
        BoundInfo[playerInfo] = null;
    }

    /// <summary>Binds the viewer to the first bindable player with a character, else gives it a free camera.</summary>
    public void TryBind(PlayerInfo playerInfo)
    {
        foreach (var candidate in GetBindablePlayerInfos(playerInfo))
        {
            if (CharacterOf(candidate) == null) continue;
            Bind(playerInfo, candidate);
            return;
        }
        ClearBind(playerInfo);
    }

    /// <summary>
    /// Steps the viewer to the next (or previous) bindable player with a character, wrapping around; back to
    /// the same player when no other has one. A viewer watching itself stays.
    /// </summary>
    public virtual void MoveBind(PlayerInfo playerInfo, bool next)
    {
        if (!BoundInfo.TryGetValue(playerInfo, out var watched) || watched == null)
        {
            TryBind(playerInfo);
            return;
        }
        if (watched == playerInfo) return;
        var bindable = GetBindablePlayerInfos(playerInfo);
        var start = bindable.IndexOf(watched);
        if (start < 0)
        {
            TryBind(playerInfo);
            return;
        }
        var index = start;
        do
        {
            index = next ? (index + 1) % bindable.Count : (index - 1 + bindable.Count) % bindable.Count;
        }
        while (index != start && CharacterOf(bindable[index]) == null);
        if (CharacterOf(bindable[index]) != null) Bind(playerInfo, bindable[index]);
        else ClearBind(playerInfo);
    }

    /// <summary>The viewers watching this player.</summary>
    public List<PlayerInfo> GetBinderOf(PlayerInfo playerInfo) =>
        BoundInfo.Where(pair => pair.Value == playerInfo).Select(pair => pair.Key).ToList();

    /// <summary>The connected players that watch nobody.</summary>
    public List<PlayerInfo> GetPlayerInfoUnbind() =>
        GetAllConnectedPlayerInfos().Where(p => !BoundInfo.TryGetValue(p, out var watched) || watched == null).ToList();

    /// <summary>Every connected player gets a free camera; then nobody watches anybody.</summary>
    public void ClearAllBinds()
    {
        foreach (var player in GetAllConnectedPlayerInfos()) ClearBind(player);
        BoundInfo.Clear();
    }

    private NetworkObject? CharacterOf(PlayerInfo playerInfo) =>
        PlayerObjectDictionary.TryGetValue(playerInfo, out var character) && EngineObject.Alive(character) ? character : null;
}
