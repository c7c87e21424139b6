using System.Text.Json.Serialization;
using Character;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.Resource;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The character the local view follows on this client: its own (with control) or a watched one. Binding
/// places the local rig (its visibility polygon and whatever else the template carries) under the
/// character's "Graphics" (a binder without a rig template binds the state alone), points the game camera at it, hands it the flash ghost renderer and switches
/// the scene's listener off; listeners of the world's <see cref="PlayerBindingEvents.OnBoundPlayerChanged"/>
/// read <see cref="BoundPlayer"/> and <see cref="BindControl"/> again when it is raised. Every network tick
/// the rig's fan and the camera follow the bound gun's scope.
/// </summary>
public sealed class PlayerBinder : MonoSingleton<PlayerBinder>
{
    public const string GraphicsChildName = "Graphics";

    [JsonConverter(typeof(PrefabReference))] public Prefab? localPlayerComponentsPrefab;
    public AudioListener? sceneListener;
    public CameraSpriteRender? flashGhostCameraSpriteRender;

    public float normalFanAngle = 110f;
    public float scopedFanAngle = 60f;
    public float normalCameraToSurfaceDistance = 10f;
    public float scopedCameraToSurfaceDistance = 10f;
    public float normalCameraFov = 60f;
    public float scopedCameraFov = 45f;
    public float normalCameraTiltAngle = 45f;
    public float scopedCameraTiltAngle = 45f;
    public float normalCameraScreenYOffset = 45f;
    public float scopedCameraScreenYOffset = 45f;

    private NetworkObject? _boundPlayer;
    private GameObject? _playerGraphicsObject;
    private GameObject? _localPlayerComponents;
    private Visibility2D? _localPlayerComponentsVisibility;
    private FollowCamera2D? _localPlayerCamera;
    private bool _bindControl;
    private GunFire? _boundPlayerGunFire;
    private (int ObjectId, bool BindControl)? _pendingBind;
    private NetworkManager? _manager;
    private bool _tickSubscribed;

    protected override bool IsPersistent => false;

    /// <summary>The bound character; one that has been destroyed reads as none.</summary>
    public NetworkObject? BoundPlayer => IsLive(_boundPlayer) ? _boundPlayer : null;

    /// <summary>False once the bound character is gone, even before the binder notices.</summary>
    public bool BindControl => _bindControl && BoundPlayer != null;

    public GameObject? PlayerGraphicsObject => BoundPlayer != null ? _playerGraphicsObject : null;
    public GameObject? LocalPlayerComponents => BoundPlayer != null ? _localPlayerComponents : null;
    public Visibility2D? LocalPlayerVisibility => BoundPlayer != null ? _localPlayerComponentsVisibility : null;

    /// <summary>
    /// Binds the character with this object id among the objects this client has spawned. Rebinding the
    /// same character with the same control flag changes nothing; any other bind releases the old one first.
    /// A character not spawned here yet is bound when it arrives, unless another bind or an unbind comes first.
    /// </summary>
    public void BindPlayer(int networkObjectId, bool bindControl)
    {
        _pendingBind = null;
        var bound = BoundPlayer;
        if (bound != null && bound.ObjectId == networkObjectId && _bindControl == bindControl &&
            (localPlayerComponentsPrefab == null || Alive(_localPlayerComponents))) return;
        if (bound != null) UnbindPlayer();

        if (FindSpawned(networkObjectId) is not { } target)
        {
            _pendingBind = (networkObjectId, bindControl);
            return;
        }
        if (target.Transform.Find(GraphicsChildName) is not { } graphics)
        {
            SDebug.LogError($"[PlayerBinder] Character {target.GameObject.Name} has no child \"{GraphicsChildName}\" and cannot be bound.");
            return;
        }
        GameObject? rig = null;
        Visibility2D? view = null;
        if (localPlayerComponentsPrefab != null)
        {
            rig = localPlayerComponentsPrefab.Instantiate(target.Transform.Position, target.Transform.Rotation, null, World);
            view = rig.GetComponentInChildren<Visibility2D>();
            if (view == null)
            {
                DestroyImmediate(rig);
                SDebug.LogError($"[PlayerBinder] The local rig {localPlayerComponentsPrefab.Name} has no visibility polygon; nothing is bound.");
                return;
            }
            rig.Transform.SetParent(graphics, worldPositionStays: true);
            view.meshUpdater = ClientCameraControl.VisibilityAreaMesh(World);
        }

        if (sceneListener != null) sceneListener.Enabled = false;
        ClientCameraControl.InstanceIn(World)?.RemoveVisibilityPoint();
        _boundPlayer = target;
        _boundPlayerGunFire = target.GetComponent<GunFire>();
        _playerGraphicsObject = graphics.GameObject;
        _localPlayerComponents = rig;
        _localPlayerComponentsVisibility = view;
        _bindControl = bindControl;

        _localPlayerCamera = FollowCamera();
        if (_localPlayerCamera != null) _localPlayerCamera.target = graphics;
        if (target.GetComponent<FlashEffect>() is { } flash) flash.cameraSpriteRender = flashGhostCameraSpriteRender;
        PlayerBindingEvents.Of(World).Raise();
    }

    /// <summary>Releases the bound character (and a bind still waiting for its character); nothing more while none is bound.</summary>
    public void UnbindPlayer()
    {
        _pendingBind = null;
        if (BoundPlayer == null) return;
        Release();
    }

    public void SetScopeCameraSettings() =>
        Apply(scopedFanAngle, scopedCameraToSurfaceDistance, scopedCameraFov, scopedCameraTiltAngle, scopedCameraScreenYOffset);

    public void SetNormalCameraSettings() =>
        Apply(normalFanAngle, normalCameraToSurfaceDistance, normalCameraFov, normalCameraTiltAngle, normalCameraScreenYOffset);

    protected override void OnAwake()
    {
        _manager = NetworkManager.Of(World);
        if (_manager == null) return;
        _manager.ClientManager.OnClientConnectionState += OnClientConnectionState;
        OnClientConnectionState(_manager.ClientManager.State);
    }

    protected override void OnSingletonDestroy()
    {
        UnbindPlayer();
        if (_manager == null) return;
        _manager.ClientManager.OnClientConnectionState -= OnClientConnectionState;
        SubscribeTick(false);
    }

    protected override void Update()
    {
        // A despawned character takes its rig with it; the view is released so the player hears the scene again.
        if (_boundPlayer != null && !IsLive(_boundPlayer)) Release();
        if (_pendingBind is { } pending && FindSpawned(pending.ObjectId) != null) BindPlayer(pending.ObjectId, pending.BindControl);
    }

    private void OnClientConnectionState(LocalConnectionState state)
    {
        if (state == LocalConnectionState.Started) SubscribeTick(true);
        else if (state == LocalConnectionState.Stopped) SubscribeTick(false);
    }

    private void SubscribeTick(bool subscribe)
    {
        if (_manager == null || _tickSubscribed == subscribe) return;
        _tickSubscribed = subscribe;
        if (subscribe) _manager.TimeManager.OnTick += OnTick;
        else _manager.TimeManager.OnTick -= OnTick;
    }

    private void OnTick()
    {
        if (_boundPlayerGunFire == null || !Alive(_boundPlayerGunFire) || BoundPlayer == null) return;
        if (_boundPlayerGunFire.IsScoped) SetScopeCameraSettings();
        else SetNormalCameraSettings();
    }

    private void Release()
    {
        SetNormalCameraSettings();
        if (Alive(_localPlayerComponents)) Destroy(_localPlayerComponents);
        _localPlayerComponents = null;
        _localPlayerComponentsVisibility = null;
        if (_boundPlayer != null && Alive(_boundPlayer) && _boundPlayer.GetComponent<FlashEffect>() is { } flash) flash.cameraSpriteRender = null;
        if (_localPlayerCamera != null) _localPlayerCamera.target = null;
        _localPlayerCamera = null;
        if (sceneListener != null) sceneListener.Enabled = true;
        _boundPlayer = null;
        _boundPlayerGunFire = null;
        _playerGraphicsObject = null;
        _bindControl = false;
        PlayerBindingEvents.Of(World).Raise();
    }

    private void Apply(float fanAngle, float distance, float fov, float tilt, float screenYOffset)
    {
        if (_localPlayerComponentsVisibility != null && Alive(_localPlayerComponentsVisibility)) _localPlayerComponentsVisibility.fanAngle = fanAngle;
        if (FollowCamera() is not { } follow) return;
        follow.distanceToSurface = distance;
        follow.tiltAngle = tilt;
        follow.screenSpaceYOffset = screenYOffset;
        follow.TargetCamera.FieldOfView = fov;
    }

    private FollowCamera2D? FollowCamera() => ClientCameraControl.InstanceIn(World)?.targetCamera?.GetComponent<FollowCamera2D>();

    private NetworkObject? FindSpawned(int objectId) =>
        NetworkManager.Of(World)?.ClientManager.Objects.TryGetValue(objectId, out var target) == true && IsLive(target) ? target : null;

    /// <summary>Alive and still spawned on this client.</summary>
    private static bool IsLive(NetworkObject? nob) => nob != null && Alive(nob) && nob.IsClientSpawned;
}
