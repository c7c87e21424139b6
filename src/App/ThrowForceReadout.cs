using System.Globalization;
using System.Numerics;
using Character;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>The force tier of the local character's throw under way, 1 to 3, shown below it until the HUD shows it.</summary>
public sealed class ThrowForceReadout : Component
{
    public const float Offset = -0.55f;

    private TextRenderer _text = null!;

    public Func<NadeThrow?> Target { get; set; } = () => null;

    public string Text => _text.Text;

    protected override void Awake()
    {
        _text = new GameObject("ThrowForce", World).AddComponent<TextRenderer>();
        _text.Size = 0.3f;
    }

    protected override void LateUpdate()
    {
        var nadeThrow = Target();
        _text.Text = nadeThrow is { IsThrowing: true } ? "Force " + ThrowForceTierRules.ToDisplayLevel(nadeThrow.CurrentTier).ToString(CultureInfo.InvariantCulture) : "";
        if (nadeThrow != null) _text.Transform.Position = nadeThrow.Transform.Position + new Vector3(0f, Offset, 0f);
    }
}
