/*
 * Moves the game's camera for a spectator in one of three modes and keeps view, followed player,
 * server binding and audio listener in step. Initialize subscribes to the registry's kills and
 * starts in the bound player's view. Callers then change mode, target or zoom, and LateUpdate does
 * the continuous work: listeners first, then the target, any waiting bind, and last the camera's
 * move. A target is a roster index, with -1 for nobody, and may be chosen before its character
 * exists. Dispose hands the camera back to the game.
 */
using System.Numerics;
using Code.Replay.Bridge;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Input;
using QEX.Engine.Rendering;

namespace Replay.Live;

/// <summary>
/// The spectating client's camera for the live bridge: the followed player's own tilted view ("pov"), an
/// orthographic top view following a player ("lock") or one the viewer moves ("free"). It keeps the followed
/// player, moves on to another when that one dies, tells the server whom it watches and keeps the audio
/// listener with the view.
/// </summary>
public sealed class LiveSpectatorCamera : Component
{
    /// <summary>
    /// Depth at which the top views hold the camera in front of the 2D scene.
    /// </summary>
    private const float TopViewZ = -10f;

    public float panSpeed = 1.5f;
    public float zoomSpeed = 4f;
    /// <summary>
    /// Catch-up rates per second, turned into a per-frame blend by Factor; a higher rate follows
    /// more tightly.
    /// </summary>
    public float followLerp = 10f;
    public float freeLerp = 16f;

    /// <summary>
    /// Scratch list handed to the registry for each query; its content is good only until the next
    /// one.
    /// </summary>
    private readonly List<int> _alive = new();
    private LiveActorRegistry? _registry;
    private Camera? _camera;
    private FollowCamera2D? _follow;
    /// <summary>
    /// Roster index of a chosen target whose bind has not gone out yet, or -1. While it is set, the
    /// target is not replaced by the locally bound player.
    /// </summary>
    private int _pendingBind = -1;
    /// <summary>
    /// Where the free view is heading; the camera glides there in LateUpdate.
    /// </summary>
    private Vector3 _freeTarget;
    private bool _freeTargetSet;
    private bool _disposed;
    private AudioListener? _sceneListener;
    private AudioListener? _rigListener;
    private GameObject? _rig;

    public LiveCameraMode Mode { get; private set; } = LiveCameraMode.Pov;

    public int TargetIndex { get; private set; } = -1;

    public Camera? Camera => FindCamera();

    public void Initialize(LiveActorRegistry registry)
    {
        // Unsubscribing first keeps a repeated Initialize from handling each kill twice.
        if (_registry != null) _registry.PlayerKilled -= OnPlayerKilled;
        _registry = registry;
        _disposed = false;
        // Also fills the follow component, which the lines below rely on.
        FindCamera();
        registry.PlayerKilled += OnPlayerKilled;
        TargetIndex = BoundPlayerIndex();
        Mode = LiveCameraMode.Pov;
        if (_follow != null) _follow.Enabled = true;
        if (_camera != null) _camera.Orthographic = false;
    }

    /// <summary>
    /// Fails without a camera and then leaves the mode as it was; asking for the current mode
    /// succeeds without doing anything.
    /// </summary>
    public bool SetMode(LiveCameraMode mode)
    {
        if (FindCamera() is not { } camera) return false;
        if (mode == Mode) return true;
        Mode = mode;
        if (mode == LiveCameraMode.Pov)
        {
            if (_follow != null) _follow.Enabled = true;
            camera.Orthographic = false;
            // Prefers the player the game has bound and falls back to the first living one.
            if (TargetIndex < 0) TargetIndex = BoundPlayerIndex() is >= 0 and var bound ? bound : FirstAlive();
        }
        else
        {
            EnterTopView(camera);
            if (mode == LiveCameraMode.Free)
            {
                // Starting the goal at the present position keeps the free view from jumping when
                // it is entered.
                _freeTarget = camera.Transform.Position;
                _freeTargetSet = true;
            }
        }
        UpdateListeners();
        return true;
    }

    public void SetTargetIndex(int index)
    {
        TargetIndex = index;
        // The choice is recorded before binding: if the character cannot be found yet, Bind leaves
        // it pending and LateUpdate tries again each frame. A negative index clears the choice, so
        // LateUpdate may adopt the bound player.
        _pendingBind = index < 0 ? -1 : index;
        Bind(force: true);
    }

    public bool SetFreePosition(float x, float y)
    {
        if (Mode != LiveCameraMode.Free || FindCamera() is not { } camera) return false;
        _freeTarget = new Vector3(x, y, camera.Transform.Position.Z);
        _freeTargetSet = true;
        return true;
    }

    public bool Pan(float dx, float dy)
    {
        if (Mode != LiveCameraMode.Free || FindCamera() is not { } camera) return false;
        if (!_freeTargetSet) _freeTarget = camera.Transform.Position;
        // Shifts the goal, not the camera, so several pans within one frame add up.
        _freeTarget += new Vector3(dx, dy, 0f);
        _freeTargetSet = true;
        return true;
    }

    public bool SetOrthoSize(float size)
    {
        // Refused in the player's own view, which is perspective and has no orthographic size to
        // set.
        if (Mode == LiveCameraMode.Pov || FindCamera() is not { } camera) return false;
        camera.Orthographic = true;
        camera.OrthographicSize = LiveCameraRules.ClampOrthoSize(size);
        return true;
    }

    public ReplayBridgeCameraState GetSnapshot()
    {
        // Without a camera the numbers are zero, while mode and target are still reported.
        var camera = FindCamera();
        var position = camera?.Transform.Position ?? Vector3.Zero;
        return new ReplayBridgeCameraState
        {
            mode = ModeName(Mode),
            target = TargetIndex,
            targetResolved = _registry != null && _registry.TryGetPlayerObject(TargetIndex, out _),
            orthoSize = camera?.OrthographicSize ?? 0f,
            fov = camera?.FieldOfView ?? 0f,
            scoped = Mode == LiveCameraMode.Pov && _registry != null && _registry.TryGetPlayerScoped(TargetIndex),
            x = position.X,
            y = position.Y,
        };
    }

    public static string ModeName(LiveCameraMode mode) => mode switch
    {
        LiveCameraMode.Free => "free",
        LiveCameraMode.Pov => "pov",
        _ => "lock",
    };

    /// <summary>Exactly "free", "lock" or "pov"; anything else is false with <see cref="LiveCameraMode.Lock"/>.</summary>
    public static bool TryParseMode(string? text, out LiveCameraMode mode)
    {
        switch (text)
        {
            case "free":
                mode = LiveCameraMode.Free;
                return true;
            case "pov":
                mode = LiveCameraMode.Pov;
                return true;
            case "lock":
                mode = LiveCameraMode.Lock;
                return true;
            default:
                mode = LiveCameraMode.Lock;
                return false;
        }
    }

    /// <summary>Gives the camera back to the game: following the bound player in perspective, its listener on.</summary>
    public void Dispose()
    {
        // OnDestroy calls this too, so an explicit call beforehand must not restore things twice.
        // Initialize clears the flag again.
        if (_disposed) return;
        _disposed = true;
        if (_registry != null) _registry.PlayerKilled -= OnPlayerKilled;
        if (_follow != null && Alive(_follow))
        {
            if (PlayerBinder.InstanceIn(World)?.PlayerGraphicsObject is { } graphics) _follow.target = graphics.Transform;
            _follow.Enabled = true;
        }
        if (_camera != null && Alive(_camera)) _camera.Orthographic = false;
        // The player rig's listener is preferred; the scene's is enabled only when the rig has
        // none, so the two are not on together.
        var rigListener = Alive(_rigListener) ? _rigListener : null;
        if (rigListener != null) rigListener.Enabled = true;
        if (_sceneListener != null && Alive(_sceneListener)) _sceneListener.Enabled = rigListener == null;
    }

    protected override void OnDestroy() => Dispose();

    protected override void LateUpdate()
    {
        if (_registry == null || _disposed || FindCamera() is not { } camera) return;
        UpdateListeners();
        // With no choice waiting, the target follows the binder, so a player bound by other game
        // code becomes the followed one.
        if (_pendingBind < 0 && BoundPlayerIndex() is >= 0 and var bound && bound != TargetIndex) TargetIndex = bound;
        // Retries a waiting choice; without one this sends nothing.
        Bind(force: false);
        var dt = World.Time.DeltaTime;
        switch (Mode)
        {
            case LiveCameraMode.Pov:
                FollowInPov(camera);
                break;
            case LiveCameraMode.Lock:
                EnterTopView(camera);
                if (TargetIndex < 0) TargetIndex = FirstAlive();
                // While the target has no position the camera stays where it is.
                if (_registry.TryGetPlayerPosition(TargetIndex, out var target))
                    camera.Transform.Position = Vector3.Lerp(camera.Transform.Position, new Vector3(target.X, target.Y, TopViewZ), Factor(followLerp, dt));
                Zoom(camera);
                break;
            case LiveCameraMode.Free:
                EnterTopView(camera);
                if (!_freeTargetSet)
                {
                    _freeTarget = camera.Transform.Position;
                    _freeTargetSet = true;
                }
                var moved = Vector2.Lerp(camera.Transform.Position2D, new Vector2(_freeTarget.X, _freeTarget.Y), Factor(freeLerp, dt));
                camera.Transform.Position = new Vector3(moved, TopViewZ);
                Zoom(camera);
                break;
        }
    }

    /// <summary>
    /// Share of the remaining distance covered this frame, independent of frame rate. Rate 10 over
    /// 0.02 seconds gives 1 - e^-0.2, about 0.18; a zero step gives 0 and no move.
    /// </summary>
    private static float Factor(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);

    private void EnterTopView(Camera camera)
    {
        // The follow component must be off, or it would compete with this class for the camera.
        // LateUpdate repeats the whole setup each frame in the top views, which also removes the
        // tilt left by the player's view.
        if (_follow != null) _follow.Enabled = false;
        camera.Orthographic = true;
        camera.OrthographicSize = LiveCameraRules.ClampOrthoSize(camera.OrthographicSize);
        var position = camera.Transform.Position;
        camera.Transform.SetPositionAndRotation(new Vector3(position.X, position.Y, TopViewZ), Quaternion.Identity);
    }

    private void FollowInPov(Camera camera)
    {
        if (_follow != null) _follow.Enabled = true;
        camera.Orthographic = false;
        if (!_registry!.TryGetPlayerObject(TargetIndex, out var character))
        {
            // A chosen target still waiting for its character is kept rather than replaced by the bound one.
            if (_pendingBind < 0 && BoundPlayerIndex() is >= 0 and var bound)
            {
                TargetIndex = bound;
            }
            else if (TargetIndex < 0)
            {
                TargetIndex = FirstAlive();
            }
            // The target may have changed just above, so the character is looked up again.
            _registry.TryGetPlayerObject(TargetIndex, out character);
        }
        if (_follow == null) return;
        // If the target still has no character, the view stays with the bound player. The graphics
        // child is followed where there is one, otherwise the object itself.
        var followed = character != null ? character.Transform : PlayerBinder.InstanceIn(World)?.BoundPlayer?.Transform;
        if (followed != null) _follow.target = followed.Find(PlayerBinder.GraphicsChildName) ?? followed;
    }

    private void Zoom(Camera camera)
    {
        var scroll = InputSystem.Of(World).GetDevice<Mouse>()?.Scroll.Value.Y ?? 0f;
        // Tiny readings are ignored. With zoomSpeed 4, a scroll of 100 lowers the size by 4 and so
        // zooms in, within the clamped range.
        if (MathF.Abs(scroll) > 0.01f) camera.OrthographicSize = LiveCameraRules.ClampOrthoSize(camera.OrthographicSize - scroll * 0.01f * zoomSpeed);
    }

    /// <summary>
    /// Tells the server whom this client watches, and in the player's view also binds that player
    /// locally without control. If the character cannot be resolved it returns early and leaves a
    /// pending choice for a later frame.
    /// </summary>
    private void Bind(bool force)
    {
        if (_pendingBind < 0 && TargetIndex < 0) return;
        var index = _pendingBind >= 0 ? _pendingBind : TargetIndex;
        if (index < 0 || _registry == null || !_registry.TryGetPlayerObject(index, out var character)) return;
        // Keeps the per-frame call from sending the same bind again once nothing is pending.
        if (!force && _pendingBind < 0) return;
        if (Mode == LiveCameraMode.Pov) PlayerBinder.InstanceIn(World)?.BindPlayer(character.ObjectId, bindControl: false);
        NetworkHelper.InstanceIn(World)?.BindSpectatorServerRpc(character.ObjectId);
        if (_pendingBind == index) _pendingBind = -1;
    }

    private void OnPlayerKilled(int killer, int victim)
    {
        // The free view follows nobody, so deaths matter only in the other modes and only for the
        // current target.
        if (Mode == LiveCameraMode.Free || victim != TargetIndex || _registry == null) return;
        var next = LiveCameraRules.ChooseFallbackTarget(_registry.GetAlivePlayerIndices(_alive), victim, killer);
        // With no one to move to, the view stays on the dead player.
        if (next < 0) return;
        TargetIndex = next;
        _pendingBind = next;
        Bind(force: true);
    }

    private int FirstAlive() => _registry != null && _registry.GetAlivePlayerIndices(_alive).Count > 0 ? _alive[0] : -1;

    private int BoundPlayerIndex()
    {
        if (_registry == null || PlayerBinder.InstanceIn(World)?.BoundPlayer is not { } bound) return -1;
        // A missing name tag counts as id 0, and id 0 means no bound player.
        var id = bound.GetComponent<Character.NameTagControl>()?.PlayerId ?? 0;
        return id == 0 ? -1 : _registry.Roster.IndexOf(id);
    }

    private void UpdateListeners()
    {
        if (PlayerBinder.InstanceIn(World) is not { } binder) return;
        _sceneListener = binder.sceneListener;
        var rig = binder.LocalPlayerComponents;
        // The child search runs only when the rig object changes, not each frame.
        if (rig != _rig)
        {
            _rig = rig;
            _rigListener = rig?.GetComponentInChildren<AudioListener>(includeInactive: true);
        }
        var rigListener = Alive(_rigListener) ? _rigListener : null;
        if (rigListener != null) rigListener.Enabled = Mode == LiveCameraMode.Pov;
        // The scene's listener hears the top views, and also steps in for the player's view when
        // the rig has no living listener, so that sound is not lost.
        if (_sceneListener != null && Alive(_sceneListener)) _sceneListener.Enabled = Mode != LiveCameraMode.Pov || rigListener == null;
    }

    private Camera? FindCamera()
    {
        // The found camera is kept until it is destroyed. After that the game's target camera is
        // tried first, then the first active one with the main camera tag.
        if (_camera != null && Alive(_camera)) return _camera;
        _camera = ClientCameraControl.InstanceIn(World)?.targetCamera;
        if (_camera == null || !Alive(_camera))
        {
            _camera = null;
            foreach (var camera in World.FindComponents<Camera>())
            {
                if (camera.IsActiveAndEnabled && camera.GameObject.CompareTag(Camera.MainCameraTag))
                {
                    _camera = camera;
                    break;
                }
            }
        }
        if (_camera == null) return null;
        // Set together with the camera, so the follow component belongs to the camera in use; one
        // is added where it is missing.
        _follow = _camera.GetComponent<FollowCamera2D>() ?? _camera.GameObject.AddComponent<FollowCamera2D>();
        return _camera;
    }
}
