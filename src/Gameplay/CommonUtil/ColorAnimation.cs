/*
 * Turns the colour list into one looping tween sequence. Enabling and starting both rebuild it
 * from the list as it then stands, and destruction kills it. Every tween reports through SetColor,
 * which stores the colour before raising the event.
 */
using QEX.Engine;
using QEX.Engine.Tweening;

namespace CommonUtil;

/// <summary>
/// Cycles through <see cref="colors"/> forth and back forever, one step of <see cref="duration"/> ÷ (count − 1)
/// seconds between neighbours, raising <see cref="onColorChanged"/> with every intermediate colour.
/// </summary>
public sealed class ColorAnimation : Component
{
    public List<Color> colors = new();
    public float duration = 1f;
    public bool timeScaleIndependent = true;

    public event Action<Color>? onColorChanged;

    private Sequence? _sequence;
    private Color _current;

    protected override void OnEnable() => Build();

    protected override void Start()
    {
        if (colors.Count < 2)
        {
            EngineLog.Warning("ColorAnimation requires at least two colors to animate.");
            return;
        }
        Build();
    }

    protected override void OnDestroy() => _sequence?.Kill();

    private void Build()
    {
        // Enable and start both come here, so the earlier sequence must go first or two would
        // raise the event.
        _sequence?.Kill();
        _sequence = null;
        if (colors.Count < 2) return;
        // Three colours over 1 s give 0.5 s steps; the count check above keeps the divisor at
        // least 1.
        var step = duration / (colors.Count - 1);
        var runner = TweenRunner.Of(World);
        // The tweens read their value from this field, so it must hold the first colour
        // beforehand.
        _current = colors[0];
        var sequence = runner.Sequence();
        for (var i = 1; i < colors.Count; i++)
            sequence.Append(runner.To(() => _current, SetColor, colors[i], step, Color.Lerp).SetEase(Ease.Linear));
        _sequence = sequence.SetLoops(-1, LoopType.Yoyo).SetUpdate(timeScaleIndependent);
    }

    private void SetColor(Color color)
    {
        _current = color;
        onColorChanged?.Invoke(color);
    }
}
