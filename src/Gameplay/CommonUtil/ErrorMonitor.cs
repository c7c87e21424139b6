using Code.CommonUtil;
using Code.WebsocketApi;
using Manager;
using QEX.Engine;

namespace CommonUtil;

/// <summary>
/// Reports the client's errors and exceptions to the backend: at most one per <see cref="handleInterval"/>
/// seconds of game time, the first of each interval, and only while the backend connection is open.
/// Errors it cannot send are dropped without restarting the interval.
/// </summary>
public sealed class ErrorMonitor : Component
{
    public float handleInterval = 30f;

    private float _lastErrorTime;

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void OnEnable()
    {
        SDebug.LogInfo("ErrorMonitor enabled. Monitoring for errors...");
        MainThreadLog.Of(World).MessageReceived += HandleLog;
        _lastErrorTime = -handleInterval;
    }

    protected override void OnDisable()
    {
        SDebug.LogInfo("ErrorMonitor disabled. Stopping error monitoring...");
        MainThreadLog.Of(World).MessageReceived -= HandleLog;
    }

    public void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        var text = condition + "\n" + stackTrace;
        SDebug.LogInfo("ErrorMonitor caught an error: " + text);
        var now = World.Time.Time;
        if (now - _lastErrorTime < handleInterval) return;
        if (WebSocketConnection.InstanceIn(World) is not { IsOpen: true }) return;
        // Set before sending, so an error the call itself logs falls in this interval.
        _lastErrorTime = now;
        CommonApi.InternalError(text, () => SDebug.LogInfo("Error reported to server"));
    }
}
