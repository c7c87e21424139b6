using System.Numerics;
using Code.ApiEntity;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;
using Replay;

namespace QEX.App;

/// <summary>
/// "-replaytest -matchid id": the lobby's road to that match's replay against the configured backend, its
/// status on the main menu, then the replay scene. The road lives in the client assembly, so it is added by
/// name once that assembly has loaded.
/// </summary>
public sealed class ReplayTestHost : Component
{
    public const string RoadType = "Replay.ReplayLobbyRoad, QEX.HotUpdate.Client";
    private const int MaxWaitFrames = 600;

    public string? matchId;

    private WebSocketConnection? _backend;
    private TextRenderer? _status;
    private int _waited;
    private bool _opened;
    private bool _started;

    /// <summary>The road once it runs, else null.</summary>
    public Component? Road { get; private set; }

    public static ReplayTestHost Build(EngineWorld world, string? matchId)
    {
        var backendObject = new GameObject("WebSocketConnection", world);
        var backend = backendObject.AddComponent<WebSocketConnection>();
        var host = new GameObject("ReplayTestHost", world).AddComponent<ReplayTestHost>();
        host.matchId = matchId;
        host._backend = backend;
        var status = new GameObject("ReplayStatus", world);
        status.Transform.Position = new Vector3(0f, -2f, 0f);
        host._status = status.AddComponent<TextRenderer>();
        host._status.Size = 0.6f;
        host._status.Text = "连接服务器...";
        return host;
    }

    protected override void Update()
    {
        if (_started) return;
        var type = ReplaySceneEntry.FindLoadedType(RoadType);
        if (type == null || _backend is not { IsConfigured: true })
        {
            if (++_waited == MaxWaitFrames) Say(type == null ? "客户端热更程序集未加载" : "后端连接未配置（" + WebSocketConnection.UriVariable + " / " + WebSocketConnection.SecretKeyVariable + "）");
            return;
        }
        if (!_backend.IsCertified)
        {
            if (!_opened) _backend.Open();
            _opened = true;
            return;
        }
        _started = true;
        var roadObject = new GameObject("ReplayLobbyRoad", World);
        roadObject.AddComponent<TextRenderer>().Size = 0.6f;
        Road = roadObject.AddComponent(type);
        type.GetField("matchId")!.SetValue(Road, matchId);
        type.GetField("gameModeType")!.SetValue(Road, GameModeType.Match);
        if (_status != null) _status.Text = "";
    }

    private void Say(string text)
    {
        if (_status != null) _status.Text = text;
        Code.CommonUtil.SDebug.LogError("[Replay] " + text);
    }
}
