namespace QEX.Engine.UI;

/// <summary>Something visible on a canvas that can also catch pointers.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit it; a hit goes to its object or the nearest ancestor that handles the event.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="Color"/> when drawn; buttons set it for their hover, press and disabled looks.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public abstract void AppendDrawCommands(List<UiDrawCommand> commands, UiDrawContext context);

    protected override void Awake() => _ = RectTransform;
}
