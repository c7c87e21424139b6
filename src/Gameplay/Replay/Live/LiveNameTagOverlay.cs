/*
 * Draws one screen-space text per visible living player on its own overlay canvas and keeps the
 * game's world-space tags hidden meanwhile. Initialize must come first, since it supplies the
 * registry and camera and builds the canvas; SetBroadcastActive then switches the work on. Each
 * LateUpdate walks the registry's bindings, creates or updates a text by network object id, and
 * destroys the texts whose player was not seen in that pass. Switching off or destroying the
 * component gives the game's tags back.
 */
using System.Numerics;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI.Panel;

namespace Replay.Live;

/// <summary>
/// The broadcast's own name tags: screen-space texts above the players the view may show, in their side's
/// colour, blinking red at low health, in place of the game's world-space tags.
/// </summary>
public sealed class LiveNameTagOverlay : Component
{
    public const float LowHealthThreshold = 30f;
    /// <summary>
    /// Blink cycles per unscaled second: 1.5 makes one cycle last about 0.67 seconds.
    /// </summary>
    public const float LowHealthBlinkSpeed = 1.5f;
    public const float NameTagWorldOffset = 0.4f;
    public const string HintTextName = "Hint";

    public static readonly Color CtNameColor = new(0.183f, 0.689f, 1f, 1f);
    public static readonly Color TNameColor = new(1f, 0.883f, 0.381f, 1f);
    public static readonly Color LowHealthNameColor = new(1f, 0.25f, 0.25f, 1f);

    /// <summary>
    /// Blend towards red over one blink cycle: none at the start, full at the middle, none at the
    /// end.
    /// </summary>
    public AnimationCurve lowHealthNameCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    private readonly Dictionary<int, Text> _tags = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _stale = new();
    private LiveActorRegistry? _registry;
    private LiveSpectatorCamera? _camera;
    private LiveVisionController? _vision;
    private Canvas? _canvas;
    private Transform? _root;
    private FontAsset? _font;
    private float _nextFontRetry;
    private bool _fontLookedUp;
    private bool _broadcast;

    /// <summary>The shown tags by network object id.</summary>
    public IReadOnlyDictionary<int, Text> Tags => _tags;

    public void Initialize(LiveActorRegistry registry, LiveSpectatorCamera camera, LiveVisionController? vision)
    {
        _registry = registry;
        _camera = camera;
        _vision = vision;
        BuildCanvas();
    }

    /// <summary>
    /// Switching on only hides the game's tags; the overlay's texts appear with the next
    /// UpdateTags. A repeated call with the same value does nothing.
    /// </summary>
    public void SetBroadcastActive(bool active)
    {
        if (active == _broadcast) return;
        _broadcast = active;
        if (!active) DestroyTags();
        SetGameTagsHidden(active);
    }

    /// <summary>The colour of a tag: its side's, blended towards red at low health as the curve of unscaled time says.</summary>
    public Color TagColor(int team, float health, float unscaledTime)
    {
        var color = team switch
        {
            0 => CtNameColor,
            1 => TNameColor,
            _ => Color.White,
        };
        // Written as a negated comparison so that NaN health, like the infinity passed for missing
        // health, keeps the plain side colour.
        if (!(health < LowHealthThreshold)) return color;
        // The fraction of time times speed is the place in the cycle. At time 1 the product is
        // 1.5, the phase 0.5 and the tag fully red; at time 2 the product is 3, the phase 0 and
        // the side colour is back.
        var phase = Math.Clamp(Frac(unscaledTime * LowHealthBlinkSpeed), 0f, 1f);
        var h = Math.Clamp(lowHealthNameCurve.Evaluate(phase), 0f, 1f);
        return Color.Lerp(color, LowHealthNameColor, h);
    }

    protected override void LateUpdate() => UpdateTags();

    /// <summary>One frame of the tags, after the frame's moves: placed, coloured, created and dropped as the players come and go.</summary>
    public void UpdateTags()
    {
        if (!_broadcast || _registry == null || _camera?.Camera is not { } gameCamera || _root == null) return;
        var now = World.Time.UnscaledTime;
        // The HUD may appear after this component, so the font is looked for again at most once a
        // second until a panel manager has been found.
        if (_font == null && !_fontLookedUp && now >= _nextFontRetry)
        {
            _nextFontRetry = now + 1f;
            _font = FindFont();
        }
        _seen.Clear();
        // The offset runs along the camera's up axis rather than the world's, so it keeps its
        // direction on screen when the view is tilted.
        var up = gameCamera.Transform.Up;
        var bindings = _registry.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (binding.Kind != LiveEntityKind.Player) continue;
            // Done before the filters below and on each frame, so dead or filtered players and
            // those bound after the broadcast began also lose their game tag.
            binding.NameTag?.SetSpectatorHidden(true);
            if (binding.HealthAtMostZero || binding.PlayerIndex < 0) continue;
            if (_vision != null && !_vision.ShouldShowPlayerNameTag(binding.PlayerIndex)) continue;
            if (_registry.Roster.GetByIndex(binding.PlayerIndex) is not { } player || string.IsNullOrEmpty(player.nickname)) continue;
            var position = binding.Transform.Position - new Vector3(up * NameTagWorldOffset, 0f);
            var screen = gameCamera.WorldToScreenPoint(position);
            // A depth of zero or less lies behind the camera, where the projected point is
            // meaningless; non-finite coordinates would give the text an invalid position.
            if (screen.Z <= 0f || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) continue;
            var id = binding.Object.ObjectId;
            // A text destroyed from elsewhere is replaced under the same id instead of being
            // written to.
            if (!_tags.TryGetValue(id, out var tag) || !Alive(tag)) _tags[id] = tag = CreateTag();
            _seen.Add(id);
            if (tag.Value != player.nickname) tag.Value = player.nickname;
            if (_font != null && tag.Font != _font) tag.Font = _font;
            tag.Color = TagColor(player.team, binding.Health?.CurrentHealth ?? float.PositiveInfinity, now);
            tag.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
            if (!tag.GameObject.ActiveSelf) tag.GameObject.SetActive(true);
        }
        // Ids to drop are gathered first, so that the dictionary is not changed while its keys are
        // being walked. A player skipped by any filter above lands here and loses its text until
        // it passes again.
        _stale.Clear();
        foreach (var id in _tags.Keys)
        {
            if (!_seen.Contains(id)) _stale.Add(id);
        }
        foreach (var id in _stale)
        {
            if (_tags.Remove(id, out var tag) && Alive(tag)) Destroy(tag.GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // The game's tags outlive this component, so they must be released here or they would stay
        // hidden.
        SetGameTagsHidden(false);
        DestroyTags();
        if (_canvas != null && Alive(_canvas)) Destroy(_canvas.GameObject);
    }

    private static float Frac(float value) => value - MathF.Floor(value);

    private void BuildCanvas()
    {
        // Lets Initialize run again without stacking a second canvas.
        if (_canvas != null && Alive(_canvas)) return;
        var canvasObject = new GameObject("LiveNameTagCanvas", World);
        canvasObject.Transform.SetParent(Transform, worldPositionStays: false);
        _canvas = canvasObject.AddComponent<Canvas>();
        _canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        _canvas.SortingOrder = -1;
        _canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        _canvas.ReferenceResolution = Canvas.DefaultReferenceResolution;
        _canvas.MatchWidthOrHeight = 0.8f;
        var root = new GameObject("Root", World);
        root.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        // Anchors from zero to one with no offsets stretch the root over the whole canvas.
        RectTransform.Of(root).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _root = root.Transform;
        _font = FindFont();
    }

    private Text CreateTag()
    {
        var obj = new GameObject("LiveNameTag", World);
        obj.Transform.SetParent(_root, worldPositionStays: false);
        RectTransform.Of(obj).SetSize(new Vector2(320f, 30f));
        var text = obj.AddComponent<Text>();
        text.FontSize = 22;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        // Nicknames are shown as written, markup included.
        text.RichText = false;
        text.RaycastTarget = false;
        // May still be null here; UpdateTags assigns the font once it is found.
        text.Font = _font;
        return text;
    }

    /// <summary>
    /// The HUD's server hint font, so the tags read like the rest of the match's texts; asked again only
    /// until a panel manager has answered, so a scene without the HUD is not asked every second.
    /// </summary>
    private FontAsset? FindFont()
    {
        // Leaving the flag unset lets UpdateTags ask again. Once a panel manager exists the flag
        // is set even if the panel or its hint text is missing, and UpdateTags then stops asking.
        if (PanelManager.InstanceIn(World) is not { } panels) return null;
        _fontLookedUp = true;
        return panels.GetPanel<GamePlayPanel>()?.Transform.Find(HintTextName)?.GameObject.GetComponent<Text>()?.Font;
    }

    private void SetGameTagsHidden(bool hidden)
    {
        // Before Initialize there are no bindings to reach, so the call has no effect.
        if (_registry == null) return;
        foreach (var binding in _registry.Bindings) binding.NameTag?.SetSpectatorHidden(hidden);
    }

    private void DestroyTags()
    {
        foreach (var tag in _tags.Values)
        {
            if (Alive(tag)) Destroy(tag.GameObject);
        }
        _tags.Clear();
    }
}
