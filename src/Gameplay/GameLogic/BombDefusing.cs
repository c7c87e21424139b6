using System.Numerics;
using System.Text.Json.Serialization;
using Character;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// Defusing, on every character: the server looks for a planted bomb or a toggleable wall's switch in reach
/// on every tick, and the defuse action either runs the timed defuse (faster with a kit), holding the
/// character still and its weapons down, or starts the switch. The owner sends only its button states. The
/// server's side is in BombDefusing.Server.cs, the owner's calls and what every client plays in
/// BombDefusing.Client.cs.
/// </summary>
public sealed partial class BombDefusing : NetworkBehaviour
{
    public const int InteractableBufferSize = 16;

    /// <summary>How much further than <see cref="defuseDistance"/> a defuser may be pushed before the defuse stops.</summary>
    public const float DefuseLeash = 0.5f;

    public float defuseDistance = 1.5f;
    public float defuseTimeWithoutKit = 10f;
    public float defuseTimeWithKit = 4f;

    /// <summary>What the search finds; the switches' layer is added when the object wakes.</summary>
    public ContactFilter2D bombContactFilter;

    [JsonConverter(typeof(PrefabReference))] public Prefab? defuseSoundPlayerPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? defusedSoundPlayerPrefab;

    /// <summary>The kit drawn on the character, shown exactly while it holds one.</summary>
    public SpriteRenderer? defuseKitSpriteRenderer;

    private readonly SyncVar<float> _defuseTime = new(0f);
    private readonly SyncVar<float> _defusedTime = new(0f);
    private readonly SyncVar<bool> _canDefuse = new(false);
    private readonly SyncVar<bool> _isDefusing = new(false);

    private ContactFilter2D _interactableContactFilter;
    private MovementControl? _movementControl;
    private TeamControl? _teamControl;
    private ItemManage? _itemManage;
    private ColdWeaponControl? _coldWeapon;
    private GunFire? _gunFire;

    private Action<Vector3> _defuseSoundPlayClientRpc = null!;
    private Action<Vector3> _defusedSoundPlayClientRpc = null!;
    private Action _startDefuseServerRpc = null!;
    private Action _stopDefuseServerRpc = null!;

    /// <summary>Server: this character completed a defuse.</summary>
    public event Action? onDefusedComplete;

    /// <summary>The running (or last) defuse's length in seconds.</summary>
    public float DefuseTime => _defuseTime.Value;

    /// <summary>Seconds the running (or last) defuse has lasted.</summary>
    public float DefusedTime => _defusedTime.Value;

    /// <summary>A planted bomb or a usable switch is in reach.</summary>
    public bool CanDefuse => _canDefuse.Value;

    public bool IsDefusing => _isDefusing.Value;

    protected override void Awake()
    {
        _movementControl = GetComponent<MovementControl>();
        _teamControl = GetComponent<TeamControl>();
        _itemManage = GetComponent<ItemManage>();
        _coldWeapon = GetComponent<ColdWeaponControl>();
        _gunFire = GetComponent<GunFire>();
        _interactableContactFilter = bombContactFilter;
        var switchLayer = LayerMask.NameToLayer(WallToggleSwitch.LayerName);
        if (switchLayer >= 0) _interactableContactFilter.LayerMask = _interactableContactFilter.LayerMask.Value | (1 << switchLayer);
        if (_itemManage != null) _itemManage.onDefuseKitChanged += ShowDefuseKit;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    // Registration order gives the calls their ids, which every peer shares.
    protected override void OnNetworkInitializeEarly()
    {
        _defuseSoundPlayClientRpc = RegisterObserversRpc<Vector3>(position => PlayAt(defuseSoundPlayerPrefab, position));
        _defusedSoundPlayClientRpc = RegisterObserversRpc<Vector3>(position => PlayAt(defusedSoundPlayerPrefab, position));
        _startDefuseServerRpc = RegisterServerRpc(_ => StartDefuse());
        _stopDefuseServerRpc = RegisterServerRpc(_ => StopDefuse());
    }

    private void ShowDefuseKit(bool hasKit)
    {
        if (defuseKitSpriteRenderer != null) defuseKitSpriteRenderer.Enabled = hasKit;
    }
}
