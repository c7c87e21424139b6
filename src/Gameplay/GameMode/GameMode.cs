using System.Numerics;
using System.Text.Json.Serialization;
using Code.Entity;
using Code.Resource;
using Manager;
using QEX.Engine;
using QEX.Engine.Tweening;
using QEX.Net;

namespace GameMode;

/// <summary>
/// The component every game mode derives from; the concrete modes come with the gameplay rules assembly,
/// each on its template "GameMode/" + its name, and <see cref="Factory.GameModeFactory"/> makes the one mode
/// object of a match from it. The match session drives it through the slots below; the helpers serve the
/// modes: the weapon-select state (GameMode.WeaponSelect.cs), spectator binding (GameMode.Binding.cs) and
/// the round's clean-up, delayed callbacks and round-start voice (GameMode.Round.cs). Server only.
/// </summary>
public abstract partial class GameMode : Component, IMatchGameMode
{
    /// <summary>The player character every spawn instantiates.</summary>
    [JsonConverter(typeof(PrefabReference))] public Prefab? playerPrefab;

    private readonly List<Sequence> _activeSequences = new();
    private List<string> _cleanUpTags = new();

    /// <summary>Each player's spawned character, keyed by the player record itself.</summary>
    public Dictionary<PlayerInfo, NetworkObject> PlayerObjectDictionary { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>For each viewer the player it watches; null means a free camera.</summary>
    public Dictionary<PlayerInfo, PlayerInfo?> BoundInfo { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The networking framework's server side of this world, for spawning and despawning.</summary>
    public ServerManager? ServerManager => NetworkManager.Of(World)?.ServerManager;

    /// <summary>Right after the mode is made, before the server listens.</summary>
    public abstract void BeforeServerStart();

    /// <summary>Once the server has started, before the map is loaded.</summary>
    public abstract void AfterServerStart();

    /// <summary>On the first network tick after the player's client reported its spawn; once per client id.</summary>
    public abstract void OnPlayerJoined(PlayerInfo playerInfo);

    /// <summary>When an initialised player's connection dropped; its current connection is already cleared.</summary>
    public abstract void OnPlayerLeft(PlayerInfo playerInfo);

    public abstract Team GetTeam(PlayerInfo playerInfo);

    /// <summary>The loaded map, or null when it did not load.</summary>
    public abstract void SetMapObject(GameObject? mapObject);

    /// <summary>The player's character, or null (also for a null player).</summary>
    public abstract GameObject? GetPlayerObject(PlayerInfo? playerInfo);

    public virtual void Surrender(PlayerInfo playerInfo) { }

    public virtual void MarkPoint(PlayerInfo playerInfo, Vector2 position) { }

    public virtual void ServerMessage(PlayerInfo playerInfo, string message) { }

    public virtual void BuyItem(PlayerInfo playerInfo, string itemId) { }

    /// <summary>The players the viewer may watch, in cycling order.</summary>
    public abstract List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer);

    /// <summary>Where a viewer's free camera goes.</summary>
    public virtual Vector2 GetFallbackCameraPosition(PlayerInfo playerInfo) => Vector2.Zero;

    protected override void OnDestroy() => KillAllSequences();

    /// <summary>The player's character while it stands, else null (also for a null player).</summary>
    public GameObject? CharacterObjectOf(PlayerInfo? playerInfo) =>
        playerInfo != null && PlayerObjectDictionary.TryGetValue(playerInfo, out var character) && EngineObject.Alive(character) ? character.GameObject : null;

    public int GetPlayerCountByGroup(PlayerGroup group) => GetConnectedPlayerInfos(group).Count;

    public List<PlayerInfo> GetConnectedPlayerInfos(PlayerGroup group) => Session?.GetConnectedPlayerInfos(group) ?? new List<PlayerInfo>();

    public List<PlayerInfo> GetAllConnectedPlayerInfos() => Session?.GetAllConnectedPlayerInfos() ?? new List<PlayerInfo>();

    public List<PlayerInfo> GetAllPlayerInfos() => Session?.GetAllPlayerInfos() ?? new List<PlayerInfo>();

    /// <summary>
    /// The first player of the session with that id, else the seat of the mode's with it: bots have no place in
    /// the session's table, yet their scoreboard rows have a side and their money goes to teammates and observers.
    /// </summary>
    public PlayerInfo? GetPlayerInfoById(long playerId) =>
        GetAllPlayerInfos().FirstOrDefault(p => p.id == playerId) ?? PlayerObjectDictionary.Keys.FirstOrDefault(p => p.id == playerId);

    /// <summary>Every player of the match, for the replay header and the spectator inventory pushes.</summary>
    public List<PlayerInfo> GetAllPlayersForReplay() => GetAllPlayerInfos();

    private ServerMatchManager? Session => ServerMatchManager.InstanceIn(World);

    private static NetworkConnection? ConnectionOf(PlayerInfo? playerInfo) => playerInfo?.CurrentConnection as NetworkConnection;
}
