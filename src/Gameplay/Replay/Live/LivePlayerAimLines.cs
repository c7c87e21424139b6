/*
 * Draws a line for each living player from its position along its facing, cut short at the first
 * wall, while enabled and in a top view. Each LateUpdate filters the registry's bindings, casts
 * against the wall layers and fills line renderers from a pool that grows on demand. Surplus lines
 * are deactivated rather than destroyed, so they can be reused in later frames.
 */
using System.Globalization;
using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Replay.Live;

/// <summary>In the top views, a line from every living player along its facing to the first wall, in its side's colour.</summary>
public sealed class LivePlayerAimLines : Component
{
    public const int LineSortingOrder = 950;

    /// <summary>Walls: layers 6, 16, 18 and 22.</summary>
    public int occluderMask = 4522048;
    public float maxDistance = 100f;
    public float lineWidth = 0.02f;
    public Color ctColor = new(0.25f, 0.55f, 1f, 0.95f);
    public Color tColor = new(0.76f, 0.65f, 0.32f, 0.95f);

    /// <summary>
    /// A slot belongs to the nth line drawn in a frame, not to a player, so position and colour
    /// must be set again on each use.
    /// </summary>
    private readonly List<LineRenderer> _lines = new();
    private LiveActorRegistry? _registry;
    private LiveSpectatorCamera? _camera;

    public bool IsEnabled { get; private set; }

    /// <summary>The pooled lines, shown or not.</summary>
    public IReadOnlyList<LineRenderer> Lines => _lines;

    public void Initialize(LiveActorRegistry registry, LiveSpectatorCamera camera)
    {
        _registry = registry;
        _camera = camera;
        // Initializing leaves the lines off until SetEnabled(true) is called.
        IsEnabled = false;
    }

    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        if (!enabled) HideFrom(0);
    }

    protected override void LateUpdate()
    {
        // The camera mode can change without notice to this component, so it is checked each frame
        // and old lines are hidden as soon as the view is the player's own.
        if (!IsEnabled || _registry == null || _camera == null || _camera.Mode == LiveCameraMode.Pov)
        {
            HideFrom(0);
            return;
        }
        var n = 0;
        var bindings = _registry.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (binding.Kind != LiveEntityKind.Player || binding.PlayerIndex < 0 || !binding.HealthAboveZero) continue;
            var start = binding.Transform.Position;
            if (!float.IsFinite(start.X) || !float.IsFinite(start.Y)) continue;
            var start2 = new Vector2(start.X, start.Y);
            // The transform's up axis is the facing. From (0, 0) facing (1, 0) the line ends at
            // (100, 0) with the default distance, or at (30, 0) if a wall stands there.
            var end = start2 + binding.Transform.Up * maxDistance;
            var hit = Physics2D.Linecast(start2, end, occluderMask);
            if (hit.Collider != null) end = hit.Point;
            var color = _registry.Roster.GetByIndex(binding.PlayerIndex)?.team switch
            {
                0 => ctColor,
                1 => tColor,
                _ => Color.White,
            };
            // The counter advances only for players that passed the filters, so the lines in use
            // fill slots 0 to n - 1 without gaps.
            var line = Line(n++);
            if (!line.GameObject.ActiveSelf) line.GameObject.SetActive(true);
            line.SetPosition(0, start);
            line.SetPosition(1, new Vector3(end, start.Z));
            line.StartColor = color;
            line.EndColor = color;
        }
        // Hides what is left over from a frame with more players; with no player drawn, n is 0 and
        // the whole pool is hidden.
        HideFrom(n);
    }

    private LineRenderer Line(int n)
    {
        // A destroyed renderer fails this check and is replaced in its own slot below, which keeps
        // the other slots in place.
        if (n < _lines.Count && Alive(_lines[n])) return _lines[n];
        var obj = new GameObject(string.Format(CultureInfo.InvariantCulture, "LiveAimLine{0}", n), World);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        // The width is read only when a line is made, so a later change of lineWidth does not
        // reach lines already in the pool.
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        line.NumCapVertices = 2;
        line.SortingOrder = LineSortingOrder;
        if (n < _lines.Count) _lines[n] = line;
        else _lines.Add(line);
        return line;
    }

    private void HideFrom(int first)
    {
        for (var i = first; i < _lines.Count; i++)
        {
            if (Alive(_lines[i]) && _lines[i].GameObject.ActiveSelf) _lines[i].GameObject.SetActive(false);
        }
    }
}
