using Code.WebsocketApi;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>Asks for a room code and joins that room; the backend answers an unknown code.</summary>
public sealed class JoinRoomButton : Component
{
    public const string Prompt = "请输入房间编码";

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    private void OnClick() => PanelManager.InstanceIn(World)?.ShowPanel("OneLineForm", Prompt, (Action<string>)(code => GameMatchApi.JoinRoom(code)));
}
