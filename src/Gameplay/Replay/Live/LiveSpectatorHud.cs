/*
 * Controls the in-match HUD panel during a broadcast and puts a static crosshair, a stretched
 * one-texel sprite parented to the camera, in place of the panel's own. Initialize supplies the
 * camera, and SetBroadcastActive turns on the per-frame work. Update then finds a panel that
 * arrives late, reapplies the wanted visibility and lays out the crosshair in the player's view.
 * Ending the broadcast or destroying the component shows the panel and its crosshair again.
 */
using System.Numerics;
using CommonUtil.Settings;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using UI;
using UI.Panel;

namespace Replay.Live;

/// <summary>
/// Shows or hides the in-match HUD for the viewer and, in the followed player's view, replaces the HUD's
/// crosshair with a static bar under the camera that stays right for a player this client does not control.
/// </summary>
public sealed class LiveSpectatorHud : Component
{
    public const string CrosshairName = "LiveStaticCrosshair";
    public const int CrosshairSortingOrder = 32000;
    private const float CrosshairCheckInterval = 0.25f;

    private LiveSpectatorCamera? _camera;
    private LiveVisionController? _vision;
    private GamePlayPanel? _panel;
    private CrossHair? _panelCrosshair;
    private float _nextCrosshairCheck;
    private bool _broadcast;
    private GameObject? _crosshair;
    private SpriteRenderer? _crosshairRenderer;
    private Sprite? _sprite;
    /// <summary>
    /// Layout input used until a panel is found, whose crosshair then supplies its own value.
    /// </summary>
    private float _endY = 0.8f;

    public bool HudVisible { get; private set; } = true;

    /// <summary>The static crosshair's renderer once made.</summary>
    public SpriteRenderer? Crosshair => Alive(_crosshairRenderer) ? _crosshairRenderer : null;

    public void Initialize(LiveSpectatorCamera camera, LiveVisionController? vision)
    {
        _camera = camera;
        _vision = vision;
        FindPanel();
        CreateCrosshair();
    }

    /// <summary>
    /// The wish is stored even when no panel exists yet; FindPanel applies it to a panel found
    /// later.
    /// </summary>
    public void SetVisible(bool visible)
    {
        HudVisible = visible;
        FindPanel();
        Panel?.GameObject.SetActive(visible);
    }

    public void SetBroadcastActive(bool active)
    {
        if (active == _broadcast) return;
        _broadcast = active;
        // Switching on needs nothing more, as the next Update does the work. Switching off also
        // resets the visibility wish, so an earlier SetVisible(false) does not carry over.
        if (active) return;
        HudVisible = true;
        Crosshair?.GameObject.SetActive(false);
        RestorePanel();
    }

    /// <summary>The crosshair colour setting's entry of the HUD's table; red outside it.</summary>
    public static Color CrosshairColor(int setting) => CrossHair.ColorFor(setting);

    protected override void Update()
    {
        if (!_broadcast) return;
        FindPanel();
        // The crosshair is a child of the camera and is destroyed with it, so it is made again
        // when gone.
        if (Crosshair == null) CreateCrosshair();
        if (Panel is not { } panel || _camera?.Camera is not { } gameCamera || Crosshair is not { } crosshair) return;
        // Other code may toggle the panel, so the wanted state is compared each frame and set only
        // when it differs.
        if (panel.GameObject.ActiveSelf != HudVisible) panel.GameObject.SetActive(HudVisible);
        var now = World.Time.UnscaledTime;
        if (now >= _nextCrosshairCheck)
        {
            // The panel's crosshair may be switched on again by the game; four checks a second put
            // it back out of sight.
            _nextCrosshairCheck = now + CrosshairCheckInterval;
            if (_panelCrosshair != null && Alive(_panelCrosshair) && _panelCrosshair.GameObject.ActiveSelf) _panelCrosshair.GameObject.SetActive(false);
        }
        var pov = _camera.Mode == LiveCameraMode.Pov;
        if (crosshair.GameObject.ActiveSelf != pov) crosshair.GameObject.SetActive(pov);
        if (!pov) return;
        // Worked out anew each frame, because the field of view and the window's shape can change
        // at any time.
        var (position, scale) = LiveCrosshairMath.Layout(gameCamera.FieldOfView, gameCamera.Aspect, gameCamera.PixelWidth, _endY);
        var t = crosshair.Transform;
        t.LocalPosition = position;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = scale;
        // Clipped to the vision mask only while the mask rig is active; with no mask in the scene,
        // a sprite shown inside masks would vanish.
        crosshair.MaskInteraction = _vision is { IsMaskRigActive: true } ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None;
    }

    protected override void OnDestroy()
    {
        RestorePanel();
        if (_crosshair != null && Alive(_crosshair)) Destroy(_crosshair);
        _crosshair = null;
        _sprite = null;
    }

    private GamePlayPanel? Panel => _panel != null && Alive(_panel) ? _panel : null;

    private void FindPanel()
    {
        // Returns at once while the known panel lives, so the steps below run once for each panel
        // found.
        if (Panel != null || PanelManager.InstanceIn(World) is not { } panels) return;
        _panel = panels.GetPanel<GamePlayPanel>();
        if (_panel == null) return;
        _panelCrosshair = _panel.crossHair;
        if (_panelCrosshair != null)
        {
            _endY = _panelCrosshair.endY;
            // Hidden on discovery, so both crosshairs are not seen together until the next timed
            // check.
            _panelCrosshair.GameObject.SetActive(false);
        }
        _panel.GameObject.SetActive(HudVisible);
    }

    private void RestorePanel()
    {
        Panel?.GameObject.SetActive(true);
        if (_panelCrosshair != null && Alive(_panelCrosshair)) _panelCrosshair.GameObject.SetActive(true);
    }

    private void CreateCrosshair()
    {
        // The spectator camera comes first, then the game's target camera, then any active main
        // camera. With none, nothing is made and Update tries again.
        var camera = _camera?.Camera ?? ClientCameraControl.InstanceIn(World)?.targetCamera ?? MainCamera();
        if (camera == null) return;
        if (_sprite == null)
        {
            var texel = new Texture2D(1, 1) { Name = CrosshairName, Smooth = false };
            texel.Fill(Color.White);
            texel.Apply();
            // One texel at one pixel per unit makes a sprite of one by one units, so the scale set
            // in Update is its size in units. It is kept and reused if the crosshair must be made
            // again.
            _sprite = Sprite.Create(texel, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        }
        _crosshair = new GameObject(CrosshairName, World);
        _crosshair.Transform.SetParent(camera.Transform, worldPositionStays: false);
        _crosshairRenderer = _crosshair.AddComponent<SpriteRenderer>();
        _crosshairRenderer.Sprite = _sprite;
        // The colour setting is read here only, so a later change shows when the crosshair is next
        // created.
        _crosshairRenderer.Color = CrosshairColor(SettingsStore.Of(World).LoadIntConfig(CrossHair.ColorSettingKey));
        _crosshairRenderer.SortingOrder = CrosshairSortingOrder;
        _crosshairRenderer.MaskInteraction = SpriteMaskInteraction.None;
        // Starts hidden; Update shows it once the broadcast is on and the view is the player's
        // own.
        _crosshair.SetActive(false);
    }

    private Camera? MainCamera()
    {
        foreach (var camera in World.FindComponents<Camera>())
        {
            if (camera.IsActiveAndEnabled && camera.GameObject.CompareTag(Camera.MainCameraTag)) return camera;
        }
        return null;
    }
}
