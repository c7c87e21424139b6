using System.Globalization;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace CommonUtil;

/// <summary>The frame rate, smoothed over recent frames, as a white label at the top left of the screen.</summary>
public sealed class ShowFPS : Component
{
    private float _deltaTime;

    protected override void Update() => _deltaTime += (World.Time.UnscaledDeltaTime - _deltaTime) * 0.1f;

    /// <summary>1 ÷ the smoothed frame time, rounded, then " fps".</summary>
    public string Text => MathF.Round(1f / _deltaTime).ToString("0", CultureInfo.InvariantCulture) + " fps";

    protected override void OnLabelPass() =>
        ImmediateGui.Label(new Rect(20f, 20f, Screen.Width, Screen.Height * 0.05f), Text, 28f, Color.White);
}
