using System.Globalization;
using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>
/// The plant's and the defuse's progress of the local character, and whether the defuse key has something in
/// reach, shown above it until the HUD draws the bars and the defuse button.
/// </summary>
public sealed class ObjectiveReadout : Component
{
    public const float Offset = 0.6f;

    private TextRenderer _text = null!;

    public Func<GameObject?> Target { get; set; } = () => null;

    public string Text => _text.Text;

    protected override void Awake()
    {
        _text = new GameObject("ObjectiveProgress", World).AddComponent<TextRenderer>();
        _text.Size = 0.3f;
    }

    protected override void LateUpdate()
    {
        var character = Target();
        _text.Text = character == null ? "" : Describe(character.GetComponent<BombPlanting>(), character.GetComponent<BombDefusing>());
        if (character != null) _text.Transform.Position = character.Transform.Position + new Vector3(0f, Offset, 0f);
    }

    private static string Describe(BombPlanting? planting, BombDefusing? defusing)
    {
        if (planting is { IsPlanting: true, TimeManager: { } time })
        {
            var seconds = Math.Max(0, unchecked((int)(time.Tick - planting.StartPlantTick))) * time.TickDelta;
            return string.Format(CultureInfo.InvariantCulture, "Planting {0:0.0} / {1:0.0} s", Math.Min(seconds, planting.plantTime), planting.plantTime);
        }
        if (defusing is { IsDefusing: true })
            return string.Format(CultureInfo.InvariantCulture, "Defusing {0:0.0} / {1:0.0} s", defusing.DefusedTime, defusing.DefuseTime);
        return defusing is { CanDefuse: true } ? "E" : "";
    }
}
