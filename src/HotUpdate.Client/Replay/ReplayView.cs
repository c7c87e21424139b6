/*
 * Draws a loaded replay as flat world objects under this component's transform. ShowMap prepares
 * the camera, the clock, the kill feed and the map picture, and Show then redraws the players and
 * texts from one bridge state. ShowMap belongs first, because text sizes are taken from the camera
 * it stores and stay as they were when each text was made. Without it Show still draws players,
 * but with no clock or feed and with a view size of 20 assumed. Markers are a pool matched to
 * players by list position, not by identity.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Code.AssetRecords;
using Code.Replay.Bridge;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Replay;

/// <summary>
/// The replay drawn in the window: the map's picture, each player a dot in its side's colour with its facing and
/// name (the dead dimmed), the round's kill feed and the clock, framed by the main camera.
/// </summary>
public sealed class ReplayView : Component
{
    /// <summary>
    /// A fixed world radius: the dot looks smaller on a map with a larger scale, while the names do
    /// not.
    /// </summary>
    private const float DotRadius = 0.45f;
    private const float FacingLength = 0.9f;
    private static readonly Color CtColor = Color.FromBytes(93, 155, 255);
    private static readonly Color TColor = Color.FromBytes(240, 170, 60);
    private static readonly Color NoSideColor = Color.Gray;

    /// <summary>
    /// Grows to the largest player count shown and is not trimmed; marker i takes whatever player
    /// is at index i.
    /// </summary>
    private readonly List<PlayerMarker> _markers = new();
    private readonly StringBuilder _feedText = new();
    private TextRenderer? _clock;
    private TextRenderer? _feed;
    private Camera? _camera;

    /// <summary>The map's picture under the players, sized to its world extent; nothing without one.</summary>
    public void ShowMap(MapTextureInfo? map)
    {
        _camera = Camera.Main;
        if (_camera != null)
        {
            _camera.Orthographic = true;
            // The orthographic size is half the view's height and the map's scale half the
            // picture's width, so a scale of 30 shows 60 units from top to bottom.
            _camera.OrthographicSize = map != null ? map.scale : 20f;
            _camera.Transform.Position = new Vector3(map?.offset ?? Vector2.Zero, -10f);
        }
        // Made after the camera is set, since NewText sizes by it. Each call of ShowMap creates
        // new texts and a new picture, so call it once per view.
        _clock = NewText("ReplayClock", new Vector2(0.5f, 1f));
        _feed = NewText("ReplayKillFeed", new Vector2(1f, 1f));
        // The width is a divisor below, so a sprite without one draws no picture; the camera and
        // texts are already in place by then.
        if (map?.mapSprite is not { } sprite || sprite.Size.X <= 0f) return;
        var picture = new GameObject("ReplayMap", World);
        picture.Transform.SetParent(Transform, worldPositionStays: false);
        picture.Transform.Position = new Vector3(map.offset, 1f);
        // A scale of 30 and a sprite 12 units wide give 60 / 12 = 5. Both axes take this factor,
        // so the height follows the sprite's proportions.
        var extent = 2f * map.scale / sprite.Size.X;
        picture.Transform.LocalScale = new Vector3(extent, extent, 1f);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = -10;
    }

    public void Show(ReplayBridgeState state)
    {
        var players = state.players ?? [];
        while (_markers.Count < players.Count) _markers.Add(new PlayerMarker(this, _markers.Count, TextSize));
        // Runs over the markers, not the players, so that markers beyond the list get null and
        // hide. A null player list hides them all.
        for (var i = 0; i < _markers.Count; i++) _markers[i].Show(i < players.Count ? players[i] : null);
        PlaceTexts();
        if (_clock != null) _clock.Text = Clock(state);
        if (_feed != null) _feed.Text = KillFeed(state.killFeed);
    }

    /// <summary>
    /// Floors before formatting, because "00" alone would round 59.7 seconds up to 60. Time 125.7
    /// of 600 at speed 1.5, paused, gives "2:05 / 10:00  x1.5  (paused)".
    /// </summary>
    private static string Clock(ReplayBridgeState state) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00} / {2:0}:{3:00}  x{4:0.#}{5}", Math.Floor(state.time / 60), Math.Floor(state.time % 60),
            Math.Floor(state.duration / 60), Math.Floor(state.duration % 60), state.speed, state.playing ? "" : "  (paused)");

    private string KillFeed(List<ReplayBridgeKill>? kills)
    {
        _feedText.Clear();
        foreach (var kill in kills ?? [])
            _feedText.Append(kill.killer ?? "?").Append(" [").Append(kill.weapon ?? "").Append("] ").Append(kill.victim ?? "?").Append('\n');
        return _feedText.ToString();
    }

    /// <summary>The texts keep to the top of the camera's view.</summary>
    private void PlaceTexts()
    {
        if (_camera == null) return;
        var centre = _camera.Transform.Position;
        // Half the view in world units: size 20 at aspect 1.5 gives 30 by 20, which puts the clock
        // 19 above the centre.
        var half = new Vector2(_camera.OrthographicSize * _camera.Aspect, _camera.OrthographicSize);
        if (_clock != null) _clock.Transform.Position = new Vector3(centre.X, centre.Y + half.Y * 0.95f, 0f);
        if (_feed != null) _feed.Transform.Position = new Vector3(centre.X + half.X * 0.97f, centre.Y + half.Y * 0.95f, 0f);
    }

    /// <summary>Texts keep one size on the screen whatever the map's extent.</summary>
    private float TextSize => (_camera?.OrthographicSize ?? 20f) * 0.03f;

    private TextRenderer NewText(string name, Vector2 pivot)
    {
        var text = new GameObject(name, World);
        text.Transform.SetParent(Transform, worldPositionStays: false);
        var renderer = text.AddComponent<TextRenderer>();
        renderer.Pivot = pivot;
        renderer.Size = TextSize * 1.4f;
        renderer.SortingOrder = 20;
        return renderer;
    }

    private static Color SideColor(int team) => team switch
    {
        0 => CtColor,
        1 => TColor,
        _ => NoSideColor,
    };

    /// <summary>One player's dot, facing line and name.</summary>
    private sealed class PlayerMarker
    {
        private readonly GameObject _root;
        private readonly CircleRenderer _dot;
        private readonly LineRenderer _facing;
        private readonly TextRenderer _name;

        /// <summary>
        /// The text size is fixed here, so a marker keeps it if the camera's size changes later.
        /// </summary>
        public PlayerMarker(ReplayView view, int index, float textSize)
        {
            _root = new GameObject("ReplayPlayer" + index.ToString(CultureInfo.InvariantCulture), view.World);
            _root.Transform.SetParent(view.Transform, worldPositionStays: false);
            _dot = _root.AddComponent<CircleRenderer>();
            _dot.Radius = DotRadius;
            _dot.SortingOrder = 5;
            var facing = new GameObject("Facing", view.World);
            facing.Transform.SetParent(_root.Transform, worldPositionStays: false);
            _facing = facing.AddComponent<LineRenderer>();
            _facing.PositionCount = 2;
            _facing.StartWidth = _facing.EndWidth = 0.12f;
            _facing.SortingOrder = 6;
            var name = new GameObject("Name", view.World);
            name.Transform.SetParent(_root.Transform, worldPositionStays: false);
            name.Transform.LocalPosition = new Vector3(0f, DotRadius + textSize, 0f);
            _name = name.AddComponent<TextRenderer>();
            _name.Size = textSize;
            _name.SortingOrder = 7;
        }

        public void Show(ReplayBridgePlayerState? player)
        {
            // The pattern is false for null too, which is what makes the player! below valid.
            var visible = player is { positionValid: true };
            _root.SetActive(visible);
            if (!visible) return;
            var colour = SideColor(player!.team);
            if (!player.alive) colour = colour.WithAlpha(0.35f);
            var at = new Vector3(player.x, player.y, 0f);
            _root.Transform.Position = at;
            _dot.Color = colour;
            _facing.StartColor = _facing.EndColor = colour;
            // Both ends are set from the player's position, not as offsets from the root. Angle 0
            // points along +Y and a quarter turn (pi/2) along -X; the line reaches 0.45 past the
            // dot's edge.
            _facing.SetPosition(0, at);
            // A character faces along its up vector, turned by its angle about z.
            _facing.SetPosition(1, at + new Vector3(-MathF.Sin(player.angle), MathF.Cos(player.angle), 0f) * FacingLength);
            _name.Text = player.name ?? "";
            _name.Color = colour;
        }
    }
}
