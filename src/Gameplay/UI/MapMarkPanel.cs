/*
 * Shows the current map's picture in a panel, lets the player drag it and turns a tap into a mark
 * at a world position. OnEnable loads the picture, sizes it and centres it on the bound player or
 * the camera; OnDisable lets it go again. OnPointerDown records where and when a press began,
 * OnDrag shifts the picture, and OnPointerUp uses that record to tell a tap from a drag, then
 * sends the mark and closes the panel. Dragging and marking work only while the map info loaded by
 * OnEnable is present.
 */
using System.Numerics;
using Code.AssetRecords;
using Code.CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// The full map the player opens from the HUD: dragged to look around, tapped to mark a point for the side
/// (a press shorter than <see cref="clickInterval"/> that moved less than <see cref="clickMaxDistance"/>
/// pixels), after which it closes. Inactive until the HUD opens it.
/// </summary>
public sealed class MapMarkPanel : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Image? mapImage;
    /// <summary>
    /// The picture is a square whose side is the panel's width times this.
    /// </summary>
    public float mapZoom = 1f;
    public float clickInterval = 0.2f;
    public float clickMaxDistance = 10f;
    public Button? closeButton;
    public float markInterval = 1f;
    public float dragSensitivity = 1f;

    /// <summary>
    /// Null while the panel is closed or could not load its map; dragging and marking check it
    /// first.
    /// </summary>
    private MapTextureInfo? _mapTextureInfo;
    private RectTransform? _rectTransform;
    private Camera? _mainCamera;
    private float _lastMarkTime = float.NegativeInfinity;
    private Vector2 _pointerDownPosition;
    private float _pointerDownTime;
    /// <summary>
    /// Set only once Awake has found a map image, so OnEnable may use the image without checking it
    /// again.
    /// </summary>
    private bool _awake;

    /// <summary>Game time of the last mark; never marked reads as long ago.</summary>
    public float LastMarkTime => _lastMarkTime;

    /// <summary>Whether a press at a point and time released at another is a tap: both limits strict.</summary>
    public static bool IsTap(float pressTime, Vector2 pressPoint, float releaseTime, Vector2 releasePoint, float clickInterval, float clickMaxDistance) =>
        releaseTime - pressTime < clickInterval && Vector2.Distance(pressPoint, releasePoint) < clickMaxDistance;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        // Camera.Main takes no world argument, so this panel's world is made current just for the
        // lookup.
        using (World.MakeCurrent()) _mainCamera = Camera.Main;
        if (mapImage == null)
        {
            SDebug.LogError("Map Image is not assigned.");
            return;
        }
        _awake = true;
        closeButton?.OnClick.AddListener(() => GameObject.SetActive(false));
    }

    protected override void OnEnable()
    {
        if (!_awake) return;
        // Clearing first means an opening that fails below leaves no picture or map info from an
        // earlier one.
        ClearPicture();
        if (MapSync.InstanceIn(World) is not { } sync)
        {
            SDebug.LogError("MapSync.Instance is null.");
            GameObject.SetActive(false);
            return;
        }
        if (string.IsNullOrEmpty(sync.MapName))
        {
            SDebug.LogError("Map name is empty.");
            GameObject.SetActive(false);
            return;
        }
        _mapTextureInfo = MapPicture.Load(World, MapTextureInfo.PictureNameOf(sync.MapName));
        if (_mapTextureInfo == null)
        {
            GameObject.SetActive(false);
            return;
        }
        mapImage!.Sprite = _mapTextureInfo.mapSprite;
        // A panel 800 wide at zoom 1.5 gives a picture 1200 by 1200. The size must be set before
        // centring, which converts world positions using it.
        var side = (_rectTransform?.Size.X ?? 0f) * mapZoom;
        mapImage.RectTransform.SizeDelta = new Vector2(side, side);
        // Centres on the bound player, else on the main camera if it is still alive, else on the
        // world's origin.
        var centre = PlayerBinder.InstanceIn(World)?.BoundPlayer is { } bound ? bound.Transform.Position2D
            : _mainCamera != null && Alive(_mainCamera) ? _mainCamera.Transform.Position2D : Vector2.Zero;
        // Negated because the picture moves opposite to the point: one that lies at (30, -20) from
        // the picture's centre comes to the middle when the picture is placed at (-30, 20). Hold
        // then limits the result.
        mapImage.RectTransform.AnchoredPosition = Hold(-_mapTextureInfo.WorldToPicture(centre, mapImage.RectTransform.Size));
    }

    protected override void OnDisable() => ClearPicture();

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointerDownPosition = eventData.Position;
        _pointerDownTime = World.Time.Time;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_mapTextureInfo == null || mapImage?.Sprite == null)
        {
            SDebug.LogError("MapTextureInfo or sprite is not initialized.");
            return;
        }
        // The pointer moves in screen pixels and the picture in canvas units: 30 pixels at 1.5
        // pixels per unit move it 20 units at sensitivity 1.
        var moved = eventData.Delta * dragSensitivity / PixelsPerUnit(mapImage.RectTransform);
        mapImage.RectTransform.AnchoredPosition = Hold(mapImage.RectTransform.AnchoredPosition + moved);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var now = World.Time.Time;
        // A press that was too long or moved too far was a drag and ends here, leaving the panel
        // open.
        if (!IsTap(_pointerDownTime, _pointerDownPosition, now, eventData.Position, clickInterval, clickMaxDistance) || _mapTextureInfo == null || mapImage == null) return;
        var picture = mapImage.RectTransform;
        // The release point as an offset from the picture's centre in canvas units: 60 pixels
        // right of it at 1.5 pixels per unit is (40, 0). The picture's current screen rectangle
        // already includes any dragging and zoom.
        var local = (eventData.Position - picture.GetScreenRect().Center) / PixelsPerUnit(picture);
        var world = _mapTextureInfo.PictureToWorld(local, picture.Size);
        NetworkHelper.InstanceIn(World)?.MarkPointServerRpc(world);
        _lastMarkTime = now;
        // Comes last, since closing disables the panel and OnDisable clears the map info used
        // above.
        GameObject.SetActive(false);
    }

    /// <summary>Screen pixels per canvas unit at an element, from its laid-out rectangle.</summary>
    private static Vector2 PixelsPerUnit(RectTransform rect)
    {
        var size = rect.Size;
        var screen = rect.GetScreenRect();
        // 1200 screen pixels over 800 units give 1.5. A size of zero counts as one pixel per unit,
        // and the tiny floor keeps callers from dividing by zero when the screen rectangle has
        // collapsed.
        return new Vector2(size.X > 0f ? MathF.Max(screen.Width / size.X, 1e-6f) : 1f, size.Y > 0f ? MathF.Max(screen.Height / size.Y, 1e-6f) : 1f);
    }

    /// <summary>
    /// Limits a wanted picture position by the panel's and the picture's sizes; callers must have
    /// checked that the map image exists.
    /// </summary>
    private Vector2 Hold(Vector2 wanted) => MapPicture.Hold(wanted, _rectTransform?.Size ?? Vector2.Zero, mapImage!.RectTransform.Size, 0f);

    private void ClearPicture()
    {
        _mapTextureInfo = null;
        if (mapImage != null) mapImage.Sprite = null;
    }
}
