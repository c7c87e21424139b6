using System.Numerics;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Rendering;

namespace CommonUtil;

/// <summary>
/// A sliding area of the touch screen: a touch that begins inside it is captured and reported every frame
/// (position or movement, scaled and optionally mirrored) until it ends or leaves the area.
/// </summary>
public sealed class MaskedScreenSlideInput : Component
{
    /// <summary>Corners of the area as fractions of the screen's width and height; pixels once started.</summary>
    public Vector2 unmaskedAreaStartPoint;
    public Vector2 unmaskedAreaEndPoint;
    public VectorType vectorType = VectorType.Delta;
    public float sensitivity = 0.1f;
    public bool reverseX;
    public bool reverseY;

    public event Action<Vector2>? onVectorChange;

    private int? _touchControl;

    protected override void Start()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        unmaskedAreaStartPoint *= screen;
        unmaskedAreaEndPoint *= screen;
    }

    public bool IsPositionInMask(Vector2 position) =>
        position.X >= unmaskedAreaStartPoint.X && position.X <= unmaskedAreaEndPoint.X &&
        position.Y >= unmaskedAreaStartPoint.Y && position.Y <= unmaskedAreaEndPoint.Y;

    protected override void Update()
    {
        if (InputSystem.Of(World).GetDevice<Touchscreen>() is not { } screen) return;
        var touches = screen.Touches;
        if (_touchControl is not { } id)
        {
            foreach (var touch in touches)
                if (!IsEnded(touch) && IsPositionInMask(touch.StartPosition)) _touchControl = touch.TouchId;
            return;
        }

        foreach (var touch in touches)
        {
            if (touch.TouchId != id) continue;
            if (IsEnded(touch) || !IsPositionInMask(touch.Position)) break;
            var vector = (vectorType == VectorType.Position ? touch.Position : touch.Delta) * sensitivity;
            if (reverseX) vector.X = -vector.X;
            if (reverseY) vector.Y = -vector.Y;
            onVectorChange?.Invoke(vector);
            return;
        }
        _touchControl = null;
    }

    private static bool IsEnded(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
