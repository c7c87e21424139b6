/*
 * Checks small lobby components by setting their data and clicking their buttons. Button
 * components share a holder with a Button and are clicked through Click, with their effects read
 * from panel events, preferences and loaded scenes. The two row components are wired by hand to
 * one shared text, which shows how each writes the nickname.
 */
using Code.ApiEntity;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Framework.UI;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

public sealed class LobbyWidgetTests : IDisposable
{
    private readonly PanelWorld _panels = new();

    [Fact]
    public void Lobby_buttons_ask_for_a_room_code_choose_the_hosted_game_and_load_their_scene()
    {
        _panels.AddPanel("OneLineForm");
        var loaded = new List<string>();
        _panels.World.Scenes.Register("Practice", _ => loaded.Add("Practice"));

        Click<JoinRoomButton>(_ => { });
        _panels.Step();
        Assert.Contains(_panels.Events, e => e.StartsWith("OneLineForm:show 请输入房间编码,", StringComparison.Ordinal));

        Click<MapSelectButton>(b => (b.mapName, b.modeName) = ("Mirage", "BotDeathMatch"));
        var preferences = PreferenceStore.Of(_panels.World);
        Assert.Equal(("Mirage", "BotDeathMatch"), (preferences.GetString(HostNetworkStarter.MapPreference, ""), preferences.GetString(HostNetworkStarter.ModePreference, "")));

        Click<LoadMapButton>(b => b.sceneName = "Practice");
        Assert.Equal(["Practice"], loaded);
    }

    [Fact]
    public void Rows_show_nicknames_as_written_and_a_bad_colour_keeps_the_elements_own()
    {
        var text = new GameObject("Nickname", _panels.World).AddComponent<Text>();
        text.Color = Color.Gray;
        var matched = new GameObject("Matched", _panels.World).AddComponent<GameMatchedPlayerItem>();
        matched.nicknameText = text;
        // An unreadable colour must leave the gray assigned above, and with no level given the
        // name stands without a prefix.
        matched.SetData(new PlayerMetaInfo { nickname = "Bob", nicknameColor = "nope" });
        Assert.Equal(("Bob", Color.Gray), (text.Value, text.Color));
        matched.SetData(new PlayerMetaInfo { nickname = "Bob", nicknameColor = "#00FF00", level = 4 });
        // The level's colour sits in its own tag inside the string, so the text's colour can be
        // the nickname's green without tinting "Lv.4".
        Assert.Equal(("<size=65%><b><color=#FFD24D>Lv.4</color></b></size> Bob", Color.Green), (text.Value, text.Color));

        var accepted = new List<long>();
        var holder = new GameObject("Request", _panels.World);
        var accept = new GameObject("Accept", _panels.World).AddComponent<Button>();
        // The row is inactive while its button and text are assigned, so they are in place when it
        // becomes active.
        holder.SetActive(false);
        var row = holder.AddComponent<FriendRequestItem>();
        row.acceptButton = accept;
        row.nicknameText = text;
        holder.SetActive(true);
        // A click before any request is bound must do nothing; together with the later click it
        // would otherwise put more than the single 9 into the list.
        accept.OnClick.Invoke();
        row.SetData(new FriendRequestInfo { requestId = 9, senderNickname = "<b>Eve" }, r => accepted.Add(r.requestId), null);
        accept.OnClick.Invoke();
        Assert.Equal([9L], accepted);
        // Both rows write to this same text, so the check applies to the request's sender, whose
        // unclosed tag must not pass through unaltered.
        Assert.DoesNotContain("<b>", text.Value, StringComparison.Ordinal);
    }

    public void Dispose() => _panels.Dispose();

    private void Click<T>(Action<T> set) where T : Component, new()
    {
        var holder = new GameObject(typeof(T).Name, _panels.World);
        var button = holder.AddComponent<Button>();
        set(holder.AddComponent<T>());
        button.OnClick.Invoke();
    }
}
