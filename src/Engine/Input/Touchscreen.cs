/*
 * Buffers finger reports and turns them into one snapshot per frame. BeginTouch, MoveTouch and
 * EndTouch only edit _pending; BeforeCommit rebuilds _touches from it and settles which touch is
 * primary. The position, delta and press controls derive their values from that primary touch, so
 * the snapshot must be ready before they are committed.
 */
using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>
/// Touches by id. The backend reports begin, move and end at any time; each frame every touch gets one
/// phase (a touch that began and ended within a frame shows Began, then Ended on the next). As a pointer
/// it follows the primary touch: the first one to begin while there was none, until it ends.
/// </summary>
public sealed class Touchscreen : Pointer
{
    private readonly List<PendingTouch> _pending = new();
    private readonly List<Touch> _touches = new();
    private readonly Vector2Control _position;
    private readonly Vector2Control _delta;
    private readonly ButtonControl _press;
    private int? _primaryId;

    public Touchscreen(string name = "Touchscreen") : base(name, "Touchscreen", "Pointer")
    {
        // With no primary touch the position stays where the last one was, instead of jumping to
        // the origin.
        _position = Add(new Vector2Control(this, "position", Vector2ControlKind.Position, () => Primary?.Position ?? LastPrimaryPosition, "primaryTouch/position"));
        _delta = Add(new Vector2Control(this, "delta", Vector2ControlKind.Delta, () => Primary?.Delta ?? Vector2.Zero, "primaryTouch/delta"));
        _press = Add(new ButtonControl(this, "press", () => Primary is { IsInProgress: true } ? 1f : 0f, "primaryTouch/press"));
    }

    public static Touchscreen? Current => InputSystem.Of(EngineWorld.Current).GetDevice<Touchscreen>();

    public override Vector2Control Position => _position;
    public override Vector2Control Delta => _delta;
    public override ButtonControl Press => _press;

    /// <summary>This frame's touches, in the order they began.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch? PrimaryTouch => Primary;

    private Touch? Primary => _primaryId is { } id && _touches.FindIndex(t => t.TouchId == id) is >= 0 and var i ? _touches[i] : null;
    private Vector2 LastPrimaryPosition { get; set; }

    /// <summary>Set by the input system before each commit, for touch start times.</summary>
    internal float Now { get; set; }

    public void BeginTouch(int touchId, Vector2 position)
    {
        // Drops an ended touch with the same id, so a reused id starts afresh with Began.
        _pending.RemoveAll(p => p.Id == touchId && p.Ended);
        // A second begin for a finger still down counts as a move, which keeps ids unique in the
        // buffer.
        if (_pending.Exists(p => p.Id == touchId)) { MoveTouch(touchId, position); return; }
        _pending.Add(new PendingTouch(touchId, position));
    }

    public void MoveTouch(int touchId, Vector2 position)
    {
        var touch = _pending.Find(p => p.Id == touchId && !p.Ended);
        if (touch != null) touch.Position = position;
    }

    public void EndTouch(int touchId, bool canceled = false)
    {
        var touch = _pending.Find(p => p.Id == touchId && !p.Ended);
        if (touch == null) return;
        touch.Ended = true;
        touch.Canceled = canceled;
    }

    private protected override void BeforeCommit()
    {
        _touches.Clear();
        // Loops over a copy because ended touches are removed from _pending on the way.
        foreach (var p in _pending.ToArray())
        {
            TouchPhase phase;
            if (!p.Reported)
            {
                p.Reported = true;
                p.StartTime = Now;
                phase = TouchPhase.Began;
            }
            else if (p.Ended)
            {
                phase = p.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                _pending.Remove(p);
            }
            else phase = p.Position != p.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;

            // A finger that begins at (10, 10) and moves to (14, 10) before its first commit shows
            // Began at (14, 10) with zero delta; moving on to (20, 10) then gives a delta of (6,
            // 0).
            var delta = phase == TouchPhase.Began ? Vector2.Zero : p.Position - p.LastPosition;
            _touches.Add(new Touch(p.Id, phase, p.Position, p.StartPosition, delta, p.StartTime));
            p.LastPosition = p.Position;
        }

        // An ending touch is still in _touches for its last frame, so it stays primary until the
        // commit after. Only a touch in its Began phase can take over, so a second finger already
        // down is not promoted.
        if (_primaryId is { } id && !_touches.Exists(t => t.TouchId == id)) _primaryId = null;
        if (_primaryId == null)
            foreach (var t in _touches)
                if (t.Phase == TouchPhase.Began) { _primaryId = t.TouchId; break; }
        if (Primary is { } primary) LastPrimaryPosition = primary.Position;
    }

    internal override bool Commit()
    {
        var began = false;
        var used = base.Commit();
        // Any finger that begins counts as use of the device, even one that is not primary and so
        // does not show in the controls.
        foreach (var t in _touches) began |= t.Phase == TouchPhase.Began;
        return used || began;
    }

    /// <summary>
    /// State of one finger from its begin until its end is reported. LastPosition holds the
    /// position at the previous commit, and Reported tells whether Began has been shown.
    /// </summary>
    private sealed class PendingTouch(int id, Vector2 position)
    {
        public int Id { get; } = id;
        public Vector2 Position { get; set; } = position;
        public Vector2 StartPosition { get; } = position;
        public Vector2 LastPosition { get; set; } = position;
        public bool Reported { get; set; }
        public bool Ended { get; set; }
        public bool Canceled { get; set; }
        public float StartTime { get; set; }
    }
}
