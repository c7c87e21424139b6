/*
 * Drives sprite masking and the fog renderers from the broadcast state, the camera mode and the
 * x-ray request. Initialize must supply the registry and camera first, since Update does nothing
 * without them. While broadcasting, Update switches the fog renderers every frame but renews the
 * masks only every 0.1 seconds, when Apply asks LiveVisionRules about each registry binding.
 * SetBroadcastActive and SetXRay act at once instead of waiting for that pass. Ending the
 * broadcast or destroying the component undoes the masks and puts the saved renderer states back.
 */
using Code.Entity;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Replay.Live;

/// <summary>
/// While broadcasting, makes the picture match the chosen view: in "pov" what the followed player cannot see
/// draws only inside its visibility mask (unless x-ray is asked for) and the view's fog shows; the top views
/// show everything with no fog.
/// </summary>
public sealed class LiveVisionController : Component
{
    /// <summary>
    /// An object that enters the registry between two passes keeps its own mask setting until the
    /// next one, so for up to about 0.1 seconds.
    /// </summary>
    public const float ApplyInterval = 0.1f;
    private const float LookupInterval = 1f;

    private readonly List<SpriteRenderer> _scratch = new();
    private readonly Func<int, (int Team, int Group)?> _player;
    /// <summary>
    /// Each renderer is kept with the Enabled value it had when found, which RestoreArea writes
    /// back; a non-empty list also stops further lookups.
    /// </summary>
    private readonly List<(Renderer Renderer, bool Enabled)> _area = new();
    private LiveActorRegistry? _registry;
    private LiveSpectatorCamera? _camera;
    private bool _broadcast;
    private float _nextApply;
    private float _nextLookup;

    // Made once: a method group turned into a delegate on every call would allocate each frame.
    public LiveVisionController() => _player = Player;

    public bool XRayRequested { get; private set; }

    public bool XRayActive => XRayRequested && IsPov;

    public bool IsMaskActive => _broadcast && IsPov && !XRayRequested && HasViewRig;

    /// <summary>
    /// Unlike IsMaskActive this stays true during x-ray: it tells whether the mask could be used,
    /// not whether it is.
    /// </summary>
    public bool IsMaskRigActive => _broadcast && IsPov && HasViewRig;

    private bool IsPov => _camera != null && _camera.Mode == LiveCameraMode.Pov;

    private bool HasViewRig => PlayerBinder.InstanceIn(World) is { BoundPlayer: not null, LocalPlayerVisibility.meshUpdater: not null };

    private string GameMode => GameMatchManager.InstanceIn(World)?.GameMatchInfo?.gameMode ?? "";

    public void Initialize(LiveActorRegistry registry, LiveSpectatorCamera camera)
    {
        _registry = registry;
        _camera = camera;
        XRayRequested = false;
    }

    public void SetBroadcastActive(bool active)
    {
        if (active == _broadcast) return;
        // Set before Apply, because IsMaskActive reads it and would otherwise make Apply unmask
        // everything.
        _broadcast = active;
        if (active)
        {
            Apply();
            return;
        }
        XRayRequested = false;
        UnmaskAll();
        RestoreArea();
    }

    public void SetXRay(bool enabled)
    {
        if (!_broadcast)
        {
            XRayRequested = false;
            return;
        }
        XRayRequested = enabled;
        // X-ray clears the masks on sprites across the whole world, tracked or not; otherwise
        // Apply decides again, masking or unmasking as IsMaskActive says.
        if (XRayActive) UnmaskScene();
        else Apply();
    }

    public bool ShouldShowPlayerNameTag(int playerIndex)
    {
        if (_camera == null || !IsPov || XRayRequested) return true;
        var mode = GameMode;
        if (LiveVisionRules.IsAllVisibleMode(mode)) return true;
        var target = _camera.TargetIndex;
        // Pov on and x-ray off are settled above, so only the target and its group keep their
        // tags: with target 3, player 5 of another group gets none.
        return LiveVisionRules.ShouldShowNameTag(true, false, playerIndex == target, SameGroup(mode, playerIndex, target));
    }

    protected override void Update()
    {
        if (!_broadcast || _registry == null || _camera == null) return;
        var now = World.Time.UnscaledTime;
        if (_area.Count == 0 && now >= _nextLookup)
        {
            // Moved on before the search, so a world without tagged objects is scanned at most
            // once a second.
            _nextLookup = now + LookupInterval;
            FindArea();
        }
        foreach (var (renderer, _) in _area)
        {
            if (Alive(renderer)) renderer.Enabled = IsPov;
        }
        if (now < _nextApply) return;
        _nextApply = now + ApplyInterval;
        if (IsPov) Apply();
        else UnmaskAll();
    }

    protected override void OnDestroy()
    {
        UnmaskAll();
        // UnmaskAll reaches only objects still in the registry; this pass also clears masks left
        // on sprites whose binding is gone.
        UnmaskScene();
        RestoreArea();
    }

    /// <summary>Masks every followed object the followed player should not see; with no mask to draw into, masks nothing.</summary>
    private void Apply()
    {
        if (_registry == null || !IsMaskActive)
        {
            UnmaskAll();
            return;
        }
        var mode = GameMode;
        var allVisible = LiveVisionRules.IsAllVisibleMode(mode);
        // IsMaskActive held above, which implies pov and so a non-null camera.
        var target = _camera!.TargetIndex;
        foreach (var binding in _registry.Bindings)
        {
            // A player without a roster index stays unmasked, while a grenade without a known
            // owner is masked, since OwnerVisible is false for a negative index. Fires and dropped
            // items are masked whatever the mode.
            var masked = binding.Kind switch
            {
                LiveEntityKind.Player => binding.PlayerIndex >= 0 && LiveVisionRules.ShouldMaskPlayer(true, false, allVisible, binding.PlayerIndex == target, SameGroup(mode, binding.PlayerIndex, target)),
                LiveEntityKind.Fire or LiveEntityKind.DroppedItem => LiveVisionRules.ShouldMaskWorldEntity(binding.Kind, true, false),
                LiveEntityKind.Nade => LiveVisionRules.ShouldMaskNade(true, false, LiveVisionRules.OwnerVisible(mode, binding.PlayerIndex, target, _player)),
                _ => false,
            };
            SetMasked(binding.Object.GameObject, masked);
        }
    }

    private bool SameGroup(string mode, int a, int b) => LiveVisionRules.SameGroup(mode, a, b, _player);

    private (int Team, int Group)? Player(int index) => _registry?.Roster.GetByIndex(index) is { } player ? (player.team, player.playerGroup) : null;

    private void UnmaskAll()
    {
        if (_registry == null) return;
        foreach (var binding in _registry.Bindings) SetMasked(binding.Object.GameObject, false);
    }

    private void SetMasked(GameObject obj, bool masked)
    {
        if (!Alive(obj)) return;
        var interaction = masked ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None;
        _scratch.Clear();
        // Inactive children are included so that a sprite switched on later already has the right
        // setting.
        _scratch.AddRange(obj.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
        foreach (var renderer in _scratch) renderer.MaskInteraction = interaction;
    }

    /// <summary>Everything that draws only inside masks draws everywhere again.</summary>
    private void UnmaskScene()
    {
        foreach (var renderer in World.FindComponents<SpriteRenderer>(includeInactive: true))
        {
            if (renderer.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask) renderer.MaskInteraction = SpriteMaskInteraction.None;
        }
    }

    /// <summary>The renderers of the view's visibility area and fog: whatever the objects tagged "VisibilityAreaMesh" draw.</summary>
    private void FindArea()
    {
        foreach (var renderer in World.FindComponents<Renderer>(includeInactive: true))
        {
            if (IsInArea(renderer.Transform)) _area.Add((renderer, renderer.Enabled));
        }
    }

    private static bool IsInArea(Transform? transform)
    {
        for (; transform != null; transform = transform.Parent)
        {
            if (transform.GameObject.CompareTag(GameObjectTags.VisibilityAreaMesh)) return true;
        }
        return false;
    }

    private void RestoreArea()
    {
        foreach (var (renderer, enabled) in _area)
        {
            if (Alive(renderer)) renderer.Enabled = enabled;
        }
    }
}
