namespace UI.Panel;

/// <summary>The small settings panel: the throw swipe threshold, the crosshair colour, the fixed stick and the control settings' cloud copy.</summary>
public sealed class SettingsPanel : NormalPanel
{
}
