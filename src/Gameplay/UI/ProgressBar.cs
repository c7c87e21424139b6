using System.Globalization;
using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// A bar that fills its background along one axis as value over maximum, with the value (or what is left of
/// the maximum) written beside it. While the maximum is not above zero the bar stays as it is; the text still follows.
/// </summary>
public sealed class ProgressBar : Component
{
    public Image? background;
    public Image? valueBar;
    public Text? valueText;
    public bool showLeftValue;
    public bool vertical;
    public int decimalDigits = 1;

    private float _value;
    private float _maxValue;

    public float Value => _value;
    public float MaxValue => _maxValue;

    public void SetValue(float value)
    {
        _value = value;
        if (valueText != null) valueText.Value = Format(showLeftValue ? _maxValue - value : value, decimalDigits);
        UpdateBar();
    }

    public void SetMaxValue(float maxValue)
    {
        _maxValue = maxValue;
        UpdateBar();
    }

    /// <summary>The number rounded to the digits, halves to even, in the invariant culture.</summary>
    public static string Format(float value, int decimalDigits)
    {
        var digits = Math.Clamp(decimalDigits, 0, 6);
        return Math.Round((double)value, digits, MidpointRounding.ToEven).ToString("F" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    private void UpdateBar()
    {
        if (!(_maxValue > 0f) || background == null || valueBar == null) return;
        var full = background.RectTransform.Size;
        var ratio = _value / _maxValue;
        var share = float.IsNaN(ratio) ? 0f : Math.Clamp(ratio, 0f, 1f);
        var size = valueBar.RectTransform.Size;
        valueBar.RectTransform.SetSize(vertical ? new Vector2(size.X, full.Y * share) : new Vector2(full.X * share, size.Y));
    }
}
