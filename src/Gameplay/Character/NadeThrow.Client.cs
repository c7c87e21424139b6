using System.Numerics;
using CommonUtil.Settings;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Character;

// The owner's throw cycle (pin, drag, release or cancel), its preview and the drag threshold.
public sealed partial class NadeThrow
{
    public const string PreviewObjectName = "NadeTrajectoryPreview";

    private bool _throwing;
    private ThrowForceTier _currentTier = ThrowForceTier.Medium;
    private float _swipeOffset;
    private int _throwMethodIndex;
    private float _swipeThresholdRatio = DefaultSwipeThresholdRatio;
    private bool _swipeThresholdRead;
    private bool _throwCancelled;
    private NadeTrajectoryPreview? _preview;
    private GameObject? _templateViewRoot;
    private readonly Dictionary<Prefab, GameLogic.Nade?> _templateViews = new();

    public bool Throwing => _throwing;
    public bool IsThrowing => _throwing;
    public ThrowForceTier CurrentTier => _currentTier;
    public int CurrentThrowMethodIndex => _throwMethodIndex;
    public bool ThrowCancelled => _throwCancelled;

    /// <summary>
    /// How far a drag goes for <see cref="ThrowForceTier.Low"/> or <see cref="ThrowForceTier.High"/>, in pixels of
    /// this screen. The setting is read at the first need, on the owner only, and again whenever it changes.
    /// </summary>
    public float SwipeThresholdPixels
    {
        get
        {
            if (!_swipeThresholdRead) RefreshSwipeThreshold();
            return ThrowForceTierRules.SwipeThresholdPixels(_swipeThresholdRatio, Screen.Height);
        }
    }

    /// <summary>Pulls the pin for the method of the pressed button; the tier starts at <see cref="ThrowForceTier.Medium"/>.</summary>
    public void StartThrow(int throwMethodIndex)
    {
        if (!Enabled || !CanThrow.Value) return;
        _throwMethodIndex = throwMethodIndex;
        _swipeOffset = 0f;
        _throwCancelled = false;
        _currentTier = ThrowForceTier.Medium;
        onThrowTierChange?.Invoke(_currentTier);
        SetThrowing(true);
        _startThrowServerRpc();
        onThrowStarted?.Invoke(throwMethodIndex);
        EnsurePreview();
    }

    /// <summary>A vertical drag while the pin is pulled, in pixels, up positive.</summary>
    public void ChangeThrowSwipe(float deltaY)
    {
        if (!_throwing) return;
        _swipeOffset += deltaY;
        var tier = ThrowForceTierRules.Classify(_swipeOffset, SwipeThresholdPixels);
        if (tier == _currentTier) return;
        _currentTier = tier;
        onThrowTierChange?.Invoke(tier);
    }

    /// <summary>Releases the button of the given method: the request goes with the current tier, from where the character stands and faces.</summary>
    public void Throw(int throwMethodIndex)
    {
        if (!_throwing) return;
        SetThrowing(false);
        _throwCancelled = false;
        if (Enabled) _throwNadeServerRpc((int)_currentTier, throwMethodIndex, Transform.Position2D, new Vector3(Transform.Up, 0f));
    }

    public void CancelThrow()
    {
        _throwCancelled = true;
        if (!_throwing) return;
        SetThrowing(false);
        if (Enabled) _cancelThrowServerRpc();
    }

    public void SetThrowCancelled(bool cancelled) => _throwCancelled = cancelled;

    protected override void OnDisable()
    {
        if (IsOwner) CancelThrow();
    }

    private void SetThrowing(bool throwing)
    {
        _throwing = throwing;
        onThrowingChange?.Invoke(throwing);
    }

    private void EnsurePreview()
    {
        if (_preview != null) return;
        var previewObject = new GameObject(PreviewObjectName, World);
        previewObject.Transform.SetParent(Transform, worldPositionStays: false);
        _preview = previewObject.AddComponent<NadeTrajectoryPreview>();
        _preview.Bind(this);
    }

    private void OnSettingChanged(string key)
    {
        if (key == SwipeThresholdKey) RefreshSwipeThreshold();
    }

    private void RefreshSwipeThreshold()
    {
        _swipeThresholdRead = true;
        _swipeThresholdRatio = ThrowForceTierRules.SwipeThresholdRatio(SettingsStore.Of(World).LoadFloatConfig(SwipeThresholdKey));
    }

    // A template's grenade as it was authored, built once under an inactive object so that nothing of it wakes.
    private GameLogic.Nade? TemplateView(Prefab template)
    {
        if (_templateViews.TryGetValue(template, out var known)) return known;
        if (_templateViewRoot == null)
        {
            _templateViewRoot = new GameObject("NadeTemplateViews", World);
            _templateViewRoot.SetActive(false);
        }
        var view = template.Instantiate(Vector3.Zero, Quaternion.Identity, _templateViewRoot.Transform, World).GetComponent<GameLogic.Nade>();
        _templateViews[template] = view;
        return view;
    }

    private void DestroyTemplateViews()
    {
        if (_templateViewRoot != null) Destroy(_templateViewRoot);
        _templateViewRoot = null;
        _templateViews.Clear();
    }
}
