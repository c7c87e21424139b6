using System.Numerics;
using Code.CommonUtil;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace GameLogic;

/// <summary>
/// The switch of a toggleable wall: a trigger circle that marks its range and an optional lamp showing
/// the wall's state, fading toward the coming state while the wall switches. The server starts switches
/// through <see cref="TryStartToggle"/>; the wall times them.
/// </summary>
public sealed class WallToggleSwitch : Component
{
    public const string LayerName = "WallSwitch";

    /// <summary>The wall it switches; the nearest one among its parents when not set.</summary>
    public DestructibleObject? targetWall;

    public SpriteRenderer? indicatorRenderer;
    public Color onColor = new(1f, 1f, 1f, 1f);
    public Color offColor = new(0.35f, 0.35f, 0.35f, 1f);

    private CircleCollider2D? _circleCollider;

    protected override void Awake()
    {
        var layer = LayerMask.NameToLayer(LayerName);
        if (layer >= 0) GameObject.Layer = layer;
        foreach (var collider in GetComponents<Collider2D>()) collider.IsTrigger = true;
        _circleCollider = GetComponent<CircleCollider2D>();
        if (_circleCollider == null) SDebug.LogWarning("WallToggleSwitch 需要一个 CircleCollider2D 作为交互范围。");
        targetWall ??= GetComponentInParent<DestructibleObject>(includeInactive: true);
        if (targetWall == null)
        {
            SDebug.LogWarning("WallToggleSwitch 未绑定 targetWall（也不是墙体子物体），无法交互。");
            return;
        }
        targetWall.toggleable = true;
    }

    public bool CanInteract => Alive(targetWall) && WallToggleRules.CanInteract(targetWall!.IsToggleable, targetWall.IsDestroyed, targetWall.IsToggling);

    /// <summary>Whether a point lies within the circle's world bounds' larger half-extent of their centre.</summary>
    public bool IsPlayerInRange(Vector2 playerPosition)
    {
        if (_circleCollider == null) return false;
        var bounds = _circleCollider.Bounds;
        var radius = MathF.Max(bounds.Extents.X, bounds.Extents.Y);
        return WallToggleRules.IsInRange(Vector2.Distance(playerPosition, bounds.Center), radius);
    }

    /// <summary>Server: starts the wall's switch; whether one started.</summary>
    public bool TryStartToggle() => CanInteract && targetWall!.ServerBeginToggle();

    protected override void Update()
    {
        if (indicatorRenderer == null) return;
        indicatorRenderer.Color = LampColor();
    }

    private Color LampColor()
    {
        if (!Alive(targetWall) || targetWall!.IsDestroyed) return offColor;
        var current = targetWall.IsOn ? onColor : offColor;
        if (!targetWall.IsToggling || targetWall.TimeManager is not { } time) return current;
        // A client's tick may trail the server's start tick by one; that reads as not yet started.
        var elapsedTicks = Math.Max(0, unchecked((int)(time.Tick - targetWall.ToggleStartTick)));
        var t = (float)(elapsedTicks * time.TickDelta / targetWall.ToggleDuration);
        return Color.Lerp(current, targetWall.ToggleTargetOn ? onColor : offColor, t);
    }
}
