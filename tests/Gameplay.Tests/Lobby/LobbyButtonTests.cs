/*
 * Clicks three lobby buttons and checks what each leaves behind: an opened form, two stored
 * preferences or a loaded scene.
 */
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Framework.UI;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

public sealed class LobbyButtonTests : IDisposable
{
    private readonly PanelWorld _panels = new();

    [Fact]
    public void Lobby_buttons_ask_for_a_room_code_choose_the_hosted_game_and_load_their_scene()
    {
        _panels.AddPanel("OneLineForm");
        var loaded = new List<string>();
        _panels.World.Scenes.Register("Practice", _ => loaded.Add("Practice"));

        Click<JoinRoomButton>(_ => { });
        // The form is looked for only after a step, which gives the panel system a turn to open
        // it.
        _panels.Step();
        Assert.Contains(_panels.Events, e => e.StartsWith("OneLineForm:show 请输入房间编码,", StringComparison.Ordinal));

        Click<MapSelectButton>(b => (b.mapName, b.modeName) = ("Mirage", "BotDeathMatch"));
        var preferences = PreferenceStore.Of(_panels.World);
        // Reads back through the keys of HostNetworkStarter, so the button has to write under the
        // very names that hosting uses; the empty fallback would expose a missing entry.
        Assert.Equal(("Mirage", "BotDeathMatch"), (preferences.GetString(HostNetworkStarter.MapPreference, ""), preferences.GetString(HostNetworkStarter.ModePreference, "")));

        Click<LoadMapButton>(b => b.sceneName = "Practice");
        Assert.Equal(["Practice"], loaded);
    }

    public void Dispose() => _panels.Dispose();

    /// <summary>
    /// Sets the fields before the click, because the component reads them when its button fires.
    /// </summary>
    private void Click<T>(Action<T> set) where T : Component, new()
    {
        var holder = new GameObject(typeof(T).Name, _panels.World);
        var button = holder.AddComponent<Button>();
        set(holder.AddComponent<T>());
        button.OnClick.Invoke();
    }
}
