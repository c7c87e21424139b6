namespace UI.Panel;

/// <summary>The layout editor ("CustomButton"): the HUD's buttons as <see cref="CustomButtonSetter"/>s, to drag and resize; closing saves them.</summary>
public sealed class CustomButtonPanel : NormalPanel
{
}
