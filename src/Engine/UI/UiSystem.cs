using System.Numerics;
using QEX.Engine.Input;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// The UI of one world: its root canvases, the screen they cover, the pointer dispatcher and the flat list
/// of draw commands a backend renders. It runs at the input phase of every frame, after the input system
/// has committed the devices the backend fed, so handlers run before the frame's updates.
/// </summary>
public sealed class UiSystem : ILoopSystem
{
    public const int LoopOrder = 100;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<DrawnGraphic> _drawn = new();
    private readonly List<UiDrawCommand> _commands = new();
    private Vector2? _screenSize;

    private UiSystem(EngineWorld world)
    {
        World = world;
        Events = new EventSystem(this);
    }

    /// <summary>The world's UI, created on first use.</summary>
    public static UiSystem Of(EngineWorld world) => world.GetOrAddService(w => new UiSystem(w));

    public EngineWorld World { get; }
    public int Order => LoopOrder;
    public EventSystem Events { get; }
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Whether pointers come from the world's input devices each frame (else only from <see cref="EventSystem.UpdatePointer"/>).</summary>
    public bool ReadsInputDevices { get; set; } = true;

    /// <summary>The size in pixels the canvases cover: the window's (<see cref="Screen"/>) unless set here.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize ?? new Vector2(Screen.Width, Screen.Height);
        set
        {
            _screenSize = value;
            UpdateLayout();
        }
    }

    /// <summary>Enabled root canvases, bottom first (equal orders in the order they were enabled); valid until the next call.</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            _roots.Clear();
            foreach (var canvas in _canvases)
            {
                if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
                var at = _roots.Count;
                while (at > 0 && _roots[at - 1].SortingOrder > canvas.SortingOrder) at--;
                _roots.Insert(at, canvas);
            }
            return _roots;
        }
    }

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.Input) return;
        if (ReadsInputDevices && world.GetService<InputSystem>() is { } input) UiInputModule.Feed(input, Events);
        Events.Process();
    }

    /// <summary>Rewrites every UI transform from its rectangle.</summary>
    public void UpdateLayout()
    {
        var roots = RootCanvases;
        for (var i = 0; i < roots.Count; i++) roots[i].RectTransform.LayoutTree(LayoutInfo.Top, isRootCanvas: true);
    }

    /// <summary>
    /// Everything visible, in drawing order, in screen pixels (origin bottom-left, y up), with clip commands
    /// around what masks hold. The list is reused: it is valid until the next build. While nothing changes
    /// a build allocates nothing: graphics hand back the commands they made before.
    /// </summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawCommands()
    {
        _commands.Clear();
        UiClipCommand? clip = null;
        foreach (var drawn in CollectGraphics())
        {
            if (drawn.Clip is { Rect: { } clipRect } && !clipRect.Overlaps(drawn.ScreenRect)) continue;
            if (drawn.Clip != clip)
            {
                _commands.Add(drawn.Clip ?? UiClipCommand.None);
                clip = drawn.Clip;
            }
            drawn.Graphic.AppendDrawCommands(_commands, new UiDrawContext(drawn.Alpha, TextMeasurer, drawn.ScreenRect, drawn.Scale, drawn.Rotation));
        }
        if (clip != null) _commands.Add(UiClipCommand.None);
        return _commands;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays the canvases out, then lists every enabled graphic of every root canvas, bottom first; the list is reused.</summary>
    internal List<DrawnGraphic> CollectGraphics()
    {
        UpdateLayout();
        _drawn.Clear();
        var roots = RootCanvases;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i].GameObject, 1f, true, null, _drawn);
        return _drawn;
    }

    private static void Collect(GameObject obj, float alpha, bool blocksRaycasts, UiClipCommand? clip, List<DrawnGraphic> list)
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: false }:
                    return;
                case CanvasGroup { Enabled: true } group:
                    alpha *= group.Alpha;
                    blocksRaycasts &= group.BlocksRaycasts;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic) continue;
            var rect = graphic.RectTransform;
            list.Add(new DrawnGraphic(graphic, alpha, blocksRaycasts, rect.LaidOutScreenRect, rect.LaidOutScreenScale.Y, clip, rect.LaidOutScreenRotation));
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RectMask2D { Enabled: true } mask && obj.GetComponent<RectTransform>() is { } maskRect)
                clip = mask.ClipWithin(clip, maskRect.LaidOutScreenRect);
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++) Collect(transform.GetChild(i).GameObject, alpha, blocksRaycasts, clip, list);
    }
}
