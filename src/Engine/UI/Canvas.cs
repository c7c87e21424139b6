using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the game. A root canvas covers the screen; its units follow the
/// reference resolution (1920 x 1080 unless set), so layouts keep their proportions on any screen.
/// Canvases draw in <see cref="SortingOrder"/> order, higher on top. A canvas under another canvas is
/// part of that canvas's tree and takes its scale and order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _matchWidthOrHeight;
    private float _constantScaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Root canvases with a higher order draw above and take pointers first.</summary>
    public int SortingOrder { get; set; }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; Relayout(); } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Relayout(); } }

    /// <summary>0 follows the screen's width, 1 its height, between blends the two.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Relayout(); } }

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => _constantScaleFactor; set { _constantScaleFactor = value; Relayout(); } }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Vector2 ScreenSize => UiSystem.Of(World).ScreenSize;

    /// <summary>No canvas above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } canvas) root = canvas;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            return _scaleMode == CanvasScaleMode.ConstantPixelSize
                ? _constantScaleFactor
                : CanvasScaleMath.ScaleWithScreenSize(ScreenSize, _referenceResolution, _matchWidthOrHeight);
        }
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        UiSystem.Of(World).Register(this);
        Relayout();
    }

    protected override void OnDisable() => UiSystem.Of(World).Unregister(this);

    private void Relayout()
    {
        if (GameObject != null) RectTransform.LayoutSubtree();
    }
}
