/*
 * Keeps a character's name, colour, player id and bot flag in synced values and shows the first
 * two in a text element on the client. SetNameTag fills the values; OnStartClient subscribes to
 * text and colour changes, then builds the tag from whatever the values already hold. Later
 * changes go straight to the element. Visibility combines two flags and is reapplied when either
 * is set or the tag is created. OnStopClient drops the subscriptions and destroys the tag.
 */
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;
using UI;
using UI.Panel;

namespace Character;

/// <summary>
/// The player's name on the HUD, a text on the game panel's canvas that follows the character on screen,
/// shown only while the character is visible to this client.
/// </summary>
public sealed class NameTagControl : NetworkBehaviour
{
    public const string DefaultColor = "#FFFFFF";
    public const string GraphicsChildName = "Graphics";

    public Prefab? nameTagPrefab;

    private readonly SyncVar<string?> _nameTagText = new(null);
    private readonly SyncVar<string?> _nameTagColor = new(null);
    private readonly SyncVar<long> _playerId = new(0L);
    private readonly SyncVar<bool> _isBot = new(false);

    /// <summary>
    /// Read it through NameTag, which gives null once the element is no longer alive, so callers
    /// need one null check for both cases.
    /// </summary>
    private Text? _nameTag;
    private bool _visible;
    /// <summary>
    /// Kept apart from _visible so that lifting the spectator's hiding brings back the last
    /// visibility instead of showing the tag outright.
    /// </summary>
    private bool _spectatorHidden;

    public long PlayerId => _playerId.Value;
    public bool IsBot => _isBot.Value;

    /// <summary>The tag's text element once created.</summary>
    public Text? NameTag => Alive(_nameTag) ? _nameTag : null;

    /// <summary>Server: the spawn pipeline's name-tag step.</summary>
    public void SetNameTag(string text, string? color, long playerId, bool isBot)
    {
        _nameTagText.Value = text;
        _nameTagColor.Value = color ?? DefaultColor;
        _playerId.Value = playerId;
        _isBot.Value = isBot;
    }

    /// <summary>
    /// May be called before the tag exists: the flag is stored and CreateTag applies it at its end.
    /// </summary>
    public void SetVisible(bool visible)
    {
        _visible = visible;
        ApplyVisibility();
    }

    /// <summary>Live spectating hides the real tags under its own.</summary>
    public void SetSpectatorHidden(bool hidden)
    {
        _spectatorHidden = hidden;
        ApplyVisibility();
    }

    protected override void OnStartClient()
    {
        _nameTagText.OnChange += OnTextChanged;
        _nameTagColor.OnChange += OnColorChanged;
        CreateTag();
    }

    protected override void OnStopClient()
    {
        _nameTagText.OnChange -= OnTextChanged;
        _nameTagColor.OnChange -= OnColorChanged;
        if (NameTag != null) Destroy(NameTag.GameObject);
        _nameTag = null;
    }

    private void CreateTag()
    {
        var panels = PanelManager.InstanceIn(World);
        // Without a prefab or game panel no tag is made, and the change handlers then do nothing.
        if (nameTagPrefab == null || panels?.GetPanel<GamePlayPanel>() is not { } panel) return;
        var tag = nameTagPrefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, panel.Transform, panel.World);
        tag.Transform.SetSiblingIndex(0);
        _nameTag = tag.GetComponent<Text>() ?? tag.AddComponent<Text>();
        _nameTag.Value = _nameTagText.Value ?? "";
        // An unreadable colour gives white here, whereas OnColorChanged keeps the colour already
        // shown.
        _nameTag.Color = ParseColor(_nameTagColor.Value, out var color) ? color : Color.White;
        var follower = tag.GetComponent<SyncPositionWithGameObject>();
        if (follower != null) follower.target = Transform.Find(GraphicsChildName);
        ApplyVisibility();
    }

    private void ApplyVisibility()
    {
        if (NameTag != null) NameTag.GameObject.SetActive(_visible && !_spectatorHidden);
    }

    private void OnTextChanged(string? previous, string? next, bool asServer)
    {
        if (NameTag != null) NameTag.Value = next ?? "";
    }

    private void OnColorChanged(string? previous, string? next, bool asServer)
    {
        if (NameTag != null && ParseColor(next, out var color)) NameTag.Color = color;
    }

    private static bool ParseColor(string? text, out Color color)
    {
        color = Color.White;
        return !string.IsNullOrWhiteSpace(text) && Color.TryParseHtml(text.Trim(), out color);
    }
}
