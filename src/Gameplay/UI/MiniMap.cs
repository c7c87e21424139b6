using System.Numerics;
using Code.AssetRecords;
using Code.CommonUtil;
using Code.Entity;
using Code.Framework.Singleton;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// The in-match minimap: the picture of the loaded map, kept centred on the character being viewed and turned
/// so that its facing points up (centred on the camera and upright while nothing is bound), with icons that
/// follow registered objects and show their headings, and fixed upright icons at world points. Which
/// character icons show is decided by each character's <see cref="PlayerMiniMapControl"/>; they find their
/// teammates in the lists here. One per scene, unless a duplicate is allowed once.
/// </summary>
public sealed class MiniMap : MonoSingleton<MiniMap>
{
    public readonly List<PlayerMiniMapControl> CtPlayerMiniMapControls = new();
    public readonly List<PlayerMiniMapControl> TPlayerMiniMapControls = new();

    /// <summary>The map picture, a child of the minimap's rectangle; icons are its children.</summary>
    public Image? mapImage;

    /// <summary>The picture's side is the minimap's width times this.</summary>
    public float mapZoom = 1f;

    /// <summary>Margin kept inside the minimap's rectangle when the picture is held in view.</summary>
    public float padding;

    public List<EntityIcon> entityIcons = new();

    private MapTextureInfo? _mapTextureInfo;
    private RectTransform? _rectTransform;
    private readonly List<Transform> _stayUpTransforms = new();
    private readonly Dictionary<Transform, Image> _entityToImage = new();
    private readonly List<Transform> _gone = new();

    protected override bool IsPersistent => false;

    /// <summary>Lets exactly the next minimap that wakes in the current world skip the one-per-scene rule, without becoming the instance.</summary>
    public static void AllowDuplicateInstanceOnce() => DuplicateAllowance.Of(EngineWorld.Current).Allowed = true;

    /// <summary>Withdraws an allowance no minimap has used.</summary>
    public static void EndDuplicateInstanceAllowance() => DuplicateAllowance.Of(EngineWorld.Current).Allowed = false;

    protected override void Awake()
    {
        var allowance = DuplicateAllowance.Of(World);
        if (!allowance.Allowed)
        {
            base.Awake();
            return;
        }
        allowance.Allowed = false;
        OnAwake();
    }

    protected override void OnAwake()
    {
        _rectTransform = GetComponent<RectTransform>();
        MapChangeEvents.Of(World).OnMapChanged += OnMapChanged;
    }

    protected override void OnSingletonDestroy() => MapChangeEvents.Of(World).OnMapChanged -= OnMapChanged;

    protected override void OnEnable()
    {
        if (_mapTextureInfo != null && mapImage != null) mapImage.Sprite = _mapTextureInfo.mapSprite;
    }

    protected override void OnDisable()
    {
        if (mapImage != null) mapImage.Sprite = null;
    }

    private void OnMapChanged(string mapName)
    {
        ClearPicture();
        if (string.IsNullOrEmpty(mapName))
        {
            SDebug.LogError("Map name is empty.");
            GameObject.SetActive(false);
            return;
        }
        CtPlayerMiniMapControls.Clear();
        TPlayerMiniMapControls.Clear();
        GameObject.SetActive(true);
        Init(MapTextureInfo.PictureNameOf(mapName));
    }

    /// <summary>Loads the picture of that name and sizes it to a square of the minimap's width times <see cref="mapZoom"/>.</summary>
    public void Init(string pictureName)
    {
        _mapTextureInfo = MapPicture.Load(World, pictureName);
        if (_mapTextureInfo == null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (mapImage == null) return;
        mapImage.Sprite = _mapTextureInfo.mapSprite;
        var side = (_rectTransform?.Size.X ?? 0f) * mapZoom;
        mapImage.RectTransform.SizeDelta = new Vector2(side, side);
    }

    private void ClearPicture()
    {
        _mapTextureInfo = null;
        if (mapImage != null) mapImage.Sprite = null;
    }

    /// <summary>A world point on the picture, relative to its centre.</summary>
    public Vector2 WorldToMapUiPosition(Vector2 world)
    {
        if (_mapTextureInfo == null || mapImage == null)
        {
            SDebug.LogError("MapTextureInfo is not initialized.");
            return Vector2.Zero;
        }
        return _mapTextureInfo.WorldToPicture(world, mapImage.RectTransform.Size);
    }

    /// <summary>A new icon of the type that follows the object until the object is gone; null while no picture is loaded.</summary>
    public Image? RegisterEntity(string entityType, Transform entityTransform)
    {
        var icon = NewIcon(entityType);
        if (icon == null) return null;
        _entityToImage[entityTransform] = icon;
        return icon;
    }

    /// <summary>A fixed icon of the type at a world point, kept until its own object is destroyed.</summary>
    public Image? ShowImage(string entityType, Vector2 position)
    {
        var icon = NewIcon(entityType);
        if (icon == null) return null;
        icon.RectTransform.AnchoredPosition = WorldToMapUiPosition(position);
        _stayUpTransforms.Add(icon.Transform);
        return icon;
    }

    public void CachePlayerMiniMapControl(PlayerMiniMapControl control, Team team)
    {
        if (team == Team.CounterTerrorists) CtPlayerMiniMapControls.Add(control);
        else if (team == Team.Terrorist) TPlayerMiniMapControls.Add(control);
    }

    public void DeletePlayerMiniMapControlCache(PlayerMiniMapControl control)
    {
        if (!CtPlayerMiniMapControls.Remove(control)) TPlayerMiniMapControls.Remove(control);
    }

    private Image? NewIcon(string entityType)
    {
        if (_mapTextureInfo == null || mapImage == null) return null;
        var template = entityIcons.FirstOrDefault(i => i.entityType == entityType)?.entityPointPrefab;
        if (template == null)
        {
            SDebug.LogError("Can't find entity of type " + entityType);
            return null;
        }
        var icon = template.Instantiate(Vector3.Zero, Quaternion.Identity, mapImage.Transform, World);
        if (icon.GetComponent<Image>() is { } image) return image;
        SDebug.LogError("The minimap icon of type " + entityType + " has no image.");
        Destroy(icon);
        return null;
    }

    protected override void LateUpdate()
    {
        if (_mapTextureInfo == null || mapImage == null || _rectTransform == null || PlayerBinder.InstanceIn(World) is not { } binder) return;
        Vector2 centre;
        var turn = Quaternion.Identity;
        if (binder.BoundPlayer is { } bound)
        {
            centre = bound.Transform.Position2D;
            turn = EngineMath.ZRotation(-bound.Transform.RotationZ);
        }
        else
        {
            using (World.MakeCurrent()) centre = Camera.Main is { } camera ? camera.Transform.Position2D : Vector2.Zero;
        }
        _rectTransform.Transform.Rotation = turn;
        mapImage.RectTransform.AnchoredPosition = HoldInView(-WorldToMapUiPosition(centre));

        foreach (var (tracked, icon) in _entityToImage)
        {
            if (!Alive(tracked) || !Alive(icon))
            {
                _gone.Add(tracked);
                if (Alive(icon)) Destroy(icon.GameObject);
                continue;
            }
            icon.RectTransform.AnchoredPosition = WorldToMapUiPosition(tracked.Position2D);
            var heading = _rectTransform.Transform.TransformDirection(new Vector3(tracked.Up, 0f));
            icon.Transform.Up = new Vector2(heading.X, heading.Y);
        }
        foreach (var tracked in _gone) _entityToImage.Remove(tracked);
        _gone.Clear();
        _stayUpTransforms.RemoveAll(t => !Alive(t));
        foreach (var upright in _stayUpTransforms) upright.Up = Vector2.UnitY;
    }

    private Vector2 HoldInView(Vector2 wanted) => MapPicture.Hold(wanted, _rectTransform?.Size ?? Vector2.Zero, mapImage!.RectTransform.Size, padding);

    /// <summary>A world's one-time permission for a second minimap.</summary>
    private sealed class DuplicateAllowance
    {
        public bool Allowed;

        public static DuplicateAllowance Of(EngineWorld world) => world.GetOrAddService(_ => new DuplicateAllowance());
    }
}
