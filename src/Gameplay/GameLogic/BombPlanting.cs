using System.Numerics;
using System.Text.Json.Serialization;
using Character;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// Planting the bomb, on while the bomb is in hand: holding fire inside a bomb site for
/// <see cref="plantTime"/> spawns the planted bomb where the character stands. The owner sends only its
/// button states; the server times the plant in network ticks. The server's side is in
/// BombPlanting.Server.cs, the owner's calls and what every client plays in BombPlanting.Client.cs.
/// </summary>
public sealed partial class BombPlanting : NetworkBehaviour
{
    public static readonly int Planting = Animator.StringToHash("Planting");

    public float plantTime = 4f;
    [JsonConverter(typeof(PrefabReference))] public Prefab? bombPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? plantSoundPlayerPrefab;

    /// <summary>The hand object's animator, set when the bomb is drawn.</summary>
    public Animator? animator;

    private readonly SyncVar<uint> _startPlantTick = new(0u);
    private readonly SyncVar<bool> _isPlanting = new(false);
    private readonly List<Collider2D> _bombSiteColliders = new();
    private MovementControl? _movementControl;

    private Action _startPlantServerRpc = null!;
    private Action _stopPlantServerRpc = null!;
    private Action<Vector3> _plantSoundPlayClientRpc = null!;

    /// <summary>Server: raised with the bomb once it is planted.</summary>
    public event Action<Bomb>? onPlanted;

    public uint StartPlantTick => _startPlantTick.Value;
    public bool IsPlanting => _isPlanting.Value;

    protected override void Awake()
    {
        _movementControl = GetComponent<MovementControl>();
        _isPlanting.OnChange += (_, planting, _) => animator?.SetBool(Planting, planting);
        FillBombSites();
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    // Registration order gives the calls their ids, which every peer shares.
    protected override void OnNetworkInitializeEarly()
    {
        _startPlantServerRpc = RegisterServerRpc(_ => StartPlantServer());
        _stopPlantServerRpc = RegisterServerRpc(_ => StopPlantServer());
        _plantSoundPlayClientRpc = RegisterObserversRpc<Vector3>(PlayPlantSound);
    }

    /// <summary>
    /// Whether the character stands in a bomb site. Sites gone with their map are dropped, and an empty list
    /// is filled again from the objects tagged <see cref="MapAreas.BombSiteTag"/>, so a map loaded again
    /// keeps planting possible.
    /// </summary>
    public bool InBombSite()
    {
        for (var i = _bombSiteColliders.Count - 1; i >= 0; i--)
            if (!Alive(_bombSiteColliders[i])) _bombSiteColliders.RemoveAt(i);
        if (_bombSiteColliders.Count == 0) FillBombSites();
        var position = Transform.Position2D;
        foreach (var site in _bombSiteColliders)
            if (site.OverlapPoint(position)) return true;
        return false;
    }

    private void FillBombSites()
    {
        foreach (var collider in World.FindComponents<Collider2D>())
        {
            var site = collider.GameObject;
            if (!site.CompareTag(MapAreas.BombSiteTag) || site.GetComponent<Collider2D>() != collider || _bombSiteColliders.Contains(collider)) continue;
            _bombSiteColliders.Add(collider);
        }
    }
}
