using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>Chooses the map and mode the next hosted game starts with, stored at once.</summary>
public sealed class MapSelectButton : Component
{
    public string mapName = "Inferno";
    public string modeName = "PropPractice";

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    private void OnClick()
    {
        var preferences = PreferenceStore.Of(World);
        preferences.SetString(HostNetworkStarter.MapPreference, mapName);
        preferences.SetString(HostNetworkStarter.ModePreference, modeName);
        preferences.Save();
    }
}
