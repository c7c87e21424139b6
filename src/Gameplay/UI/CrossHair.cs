using System.Numerics;
using CommonUtil.Settings;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace UI;

/// <summary>
/// A thin vertical bar drawn over the screen from the first wall ahead of the bound character down to where
/// the game camera keeps the character (<see cref="endY"/> of the screen height): where a shot would stop.
/// Its colour is the setting "CrosshairColor", pushed into <see cref="colorIndex"/> by a settings loader.
/// Active exactly while a character is bound.
/// </summary>
public sealed class CrossHair : BindingFollower
{
    public const string ColorSettingKey = "CrosshairColor";
    public const float RayLength = 100f;

    /// <summary>Red, yellow, blue, green and white, by the setting's index.</summary>
    public static readonly Color[] ColorOptions =
    [
        new(1f, 0f, 0f, 1f),
        new(1f, 0.92156863f, 0.015686275f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 1f, 1f, 1f),
    ];

    public int wallLayerMask;
    public float width = 3f;
    public float endY = 0.8f;
    public int colorIndex;
    public Color color = ColorOptions[0];

    private GameObject? _playerGraphicsObject;
    private Vector2 _hitGUIPosition;
    private float _halfWidth;
    private float _endY;
    private bool _settingsSubscribed;

    /// <summary>The screen point (pixels from the top left) where the bar starts this frame.</summary>
    public Vector2 HitGUIPosition => _hitGUIPosition;

    /// <summary>The colour of a setting's index: red for any index outside the five.</summary>
    public static Color ColorFor(int index) => index >= 0 && index < ColorOptions.Length ? ColorOptions[index] : ColorOptions[0];

    /// <summary>The bar's rectangle on the screen (y down) for a start point and the lower end.</summary>
    public static Rect BarRect(Vector2 hit, float width, float endY) => new(hit.X - width / 2f, hit.Y, width, MathF.Max(endY - hit.Y, 0f));

    protected override void Awake()
    {
        _halfWidth = width / 2f;
        _endY = endY * Screen.Height;
    }

    protected override void Start()
    {
        ApplyColor();
        base.Start();
        SettingsStore.Of(World).SettingChanged += OnSettingChanged;
        _settingsSubscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_settingsSubscribed) SettingsStore.Of(World).SettingChanged -= OnSettingChanged;
        _settingsSubscribed = false;
    }

    protected override void Follow(NetworkObject? character)
    {
        _playerGraphicsObject = character != null ? PlayerBinder.InstanceIn(World)?.PlayerGraphicsObject : null;
        GameObject.SetActive(_playerGraphicsObject != null);
    }

    protected override void LateUpdate()
    {
        if (_playerGraphicsObject == null || !Alive(_playerGraphicsObject)) return;
        var from = _playerGraphicsObject.Transform;
        var origin = from.Position2D;
        var hit = World.Physics.Raycast(origin, from.Up, RayLength, wallLayerMask);
        var end = hit.Collider != null ? hit.Point : origin + from.Up * RayLength;
        if (ClientCameraControl.InstanceIn(World)?.targetCamera is not { } camera) return;
        var viewport = camera.WorldToViewportPoint(new Vector3(end, from.Position.Z));
        _hitGUIPosition = new Vector2(viewport.X * Screen.Width, (1f - viewport.Y) * Screen.Height);
    }

    protected override void OnLabelPass()
    {
        if (_playerGraphicsObject == null || !Alive(_playerGraphicsObject)) return;
        ImmediateGui.DrawTexture(BarRect(_hitGUIPosition, _halfWidth * 2f, _endY), null, color);
    }

    private void OnSettingChanged(string key)
    {
        if (key == ColorSettingKey) ApplyColor();
    }

    private void ApplyColor() => color = ColorFor(colorIndex);
}
