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

    /// <summary>Enabled root canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> RootCanvases =>
        _canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortingOrder).ToList();

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.Input) return;
        if (ReadsInputDevices && world.GetService<InputSystem>() is { } input) UiInputModule.Feed(input, Events);
        Events.Process();
    }

    /// <summary>Rewrites every UI transform from its rectangle.</summary>
    public void UpdateLayout()
    {
        foreach (var canvas in RootCanvases) canvas.RectTransform.LayoutTree(LayoutInfo.Top, isRootCanvas: true);
    }

    /// <summary>Everything visible, in drawing order, in screen pixels (origin bottom-left, y up).</summary>
    public List<UiDrawCommand> BuildDrawCommands()
    {
        var commands = new List<UiDrawCommand>();
        foreach (var drawn in CollectGraphics())
            drawn.Graphic.AppendDrawCommands(commands, new UiDrawContext(drawn.Alpha, TextMeasurer, drawn.ScreenRect, drawn.Scale));
        return commands;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays the canvases out, then lists every enabled graphic of every root canvas, bottom first.</summary>
    internal List<DrawnGraphic> CollectGraphics()
    {
        UpdateLayout();
        var list = new List<DrawnGraphic>();
        foreach (var canvas in RootCanvases) Collect(canvas.GameObject, 1f, true, list);
        return list;
    }

    private static void Collect(GameObject obj, float alpha, bool blocksRaycasts, List<DrawnGraphic> list)
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return;
        if (obj.GetComponent<Canvas>() is { Enabled: false }) return;
        foreach (var group in obj.GetComponents<CanvasGroup>())
        {
            if (!group.Enabled) continue;
            alpha *= group.Alpha;
            blocksRaycasts &= group.BlocksRaycasts;
        }
        foreach (var graphic in obj.GetComponents<Graphic>())
        {
            if (!graphic.Enabled) continue;
            var rect = graphic.RectTransform;
            list.Add(new DrawnGraphic(graphic, alpha, blocksRaycasts, rect.LaidOutScreenRect, rect.LaidOutScreenScale.Y));
        }
        foreach (var child in obj.Transform.Children.ToArray()) Collect(child.GameObject, alpha, blocksRaycasts, list);
    }
}
