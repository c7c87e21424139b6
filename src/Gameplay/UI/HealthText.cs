using System.Globalization;
using Character;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;

namespace UI;

/// <summary>The bound character's health as a whole number, red at 20 and below; hidden while nothing is bound.</summary>
public sealed class HealthText : BindingFollower
{
    public const float LowHealth = 20f;
    public static readonly Color LowColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NormalColor = new(1f, 1f, 1f, 1f);

    public Text? healthBarText;

    private HealthStateManage? _health;
    private float _shown = float.NaN;

    /// <summary>The text and colour of a health value: never below 1, rounded halves to even, coloured by the unrounded value.</summary>
    public static (string Text, Color Color) Format(float health)
    {
        var shown = MathF.Max(health, 1f);
        return (MathF.Round(shown, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture), shown <= LowHealth ? LowColor : NormalColor);
    }

    protected override void Follow(NetworkObject? character)
    {
        if (_health != null)
        {
            if (Alive(_health)) _health.onHealthUpdate -= Show;
            _health = null;
        }
        if (character == null)
        {
            Show(0f);
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        _health = character.GetComponent<HealthStateManage>();
        if (_health == null) return;
        _health.onHealthUpdate += Show;
        Show(_health.CurrentHealth);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_health != null && Alive(_health)) _health.onHealthUpdate -= Show;
    }

    private void Show(float health)
    {
        // Health arrives often unchanged; the text is rebuilt only when its value moves.
        if (healthBarText == null || health.Equals(_shown)) return;
        _shown = health;
        (healthBarText.Value, healthBarText.Color) = Format(health);
    }
}
