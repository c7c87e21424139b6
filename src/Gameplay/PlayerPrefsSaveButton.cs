using QEX.Engine;
using QEX.Engine.UI;

/// <summary>Its button writes the stored preferences to disk at once.</summary>
public sealed class PlayerPrefsSaveButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => PreferenceStore.Of(World).Save());
}
