using System.Globalization;
using Code.CommonUtil;
using GameLogic;
using QEX.Engine;

namespace Framework.UI;

/// <summary>
/// The loading screen of a scene change: every other panel goes, "Loading" shows the text, and a watchdog on
/// the panel manager hides it on the first frame the map has a name (<see cref="MapSync.MapName"/>), or after
/// <see cref="TimeoutSeconds"/> of real time. Each show or hide starts a new generation, so an older watchdog
/// stops at its next step. The state is the current world's.
/// </summary>
public static class GameplayLoading
{
    public const float TimeoutSeconds = 30f;

    public static bool IsActive => State.Of(EngineWorld.Current).Active;

    public static void Show(string text)
    {
        var world = EngineWorld.Current;
        var state = State.Of(world);
        state.Active = true;
        var generation = ++state.Generation;
        if (PanelManager.InstanceIn(world) is not { } panels)
        {
            SDebug.LogError("[Loading] PanelManager 不存在，无法显示加载界面");
            return;
        }
        panels.DestroyAllPanels();
        panels.ShowPanel("Loading", text);
        panels.StartCoroutine(Watchdog(world, state, generation));
    }

    public static void Hide()
    {
        var world = EngineWorld.Current;
        var state = State.Of(world);
        if (!state.Active) return;
        state.Active = false;
        state.Generation++;
        PanelManager.InstanceIn(world)?.HideLayer(PanelManager.LoadingLayer);
    }

    private static IEnumerator<object?> Watchdog(EngineWorld world, State state, int generation)
    {
        var deadline = world.Time.RealtimeSinceStartup + TimeoutSeconds;
        while (true)
        {
            if (!state.Active || state.Generation != generation) yield break;
            if (MapSync.InstanceIn(world) is { MapName.Length: > 0 })
            {
                Hide();
                yield break;
            }
            if (world.Time.RealtimeSinceStartup >= deadline)
            {
                SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Loading] 等待地图超过 {0}s，强制关闭 Loading", TimeoutSeconds));
                Hide();
                yield break;
            }
            yield return null;
        }
    }

    private sealed class State
    {
        public bool Active { get; set; }
        public int Generation { get; set; }

        public static State Of(EngineWorld world) => world.GetOrAddService(_ => new State());
    }
}
