using QEX.Engine;
using QEX.Engine.UI;

/// <summary>Its button quits the application.</summary>
public sealed class ExitButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => Application.Quit());
}
