/*
 * Checks when the loading screen opened by GameplayLoading.Show goes away: once the client knows
 * the map's name, or after a time limit. Shown reads the live panels from the loading layer, and
 * the tests step frames to move time and network traffic along. A last case covers a world that
 * has no PanelManager.
 */
using Framework.UI;
using QEX.Engine;
using QEX.Gameplay.Tests.GameLogic;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Framework.UI;

public class GameplayLoadingTests
{
    private static IReadOnlyList<LoadingPanel> Shown(PanelManager panels) =>
        panels.panelParent!.Find(PanelManager.LoadingLayer)!.Children.Select(c => c.GameObject.GetComponent<LoadingPanel>()!).Where(EngineObject.Alive).ToList();

    [Fact]
    public void The_loading_screen_closes_on_the_first_frame_the_map_has_a_name()
    {
        using var rig = new MapWorldRig(udp: false);
        var client = rig.Match.Clients[0];
        PanelManager panels;
        using (client.World.MakeCurrent())
        {
            panels = new GameObject("PanelManager", client.World).AddComponent<PanelManager>();
            GameplayLoading.Show("正在进入对局");
        }
        Assert.Equal("正在进入对局", Shown(panels).Single().loadingMessageText!.Value);
        rig.Match.Step(5);
        Assert.Single(Shown(panels));

        rig.LoadMap("Inferno");
        rig.Match.StepUntil(() => rig.SyncOn(client).MapName == "Inferno", what: "the map name on the client");
        // The name has just arrived, so one more frame lets the loading screen notice it and
        // close.
        rig.Match.Step(1);

        Assert.Empty(Shown(panels));
        using (client.World.MakeCurrent()) Assert.False(GameplayLoading.IsActive);
    }

    [Fact]
    public void Without_a_map_it_closes_thirty_seconds_after_the_latest_show()
    {
        using var w = new PanelWorld();
        // Raises the cap on a frame's time so that a 1 s step really counts as one second.
        w.World.Time.MaximumDeltaTime = 1f;
        GameplayLoading.Show("one");
        for (var i = 0; i < 10; i++) w.Step(1f);
        GameplayLoading.Show("two");
        // Now 39 s have passed since the first show but 29 s since the second. The screen is still
        // open, so the latest show restarts the limit.
        for (var i = 0; i < 29; i++) w.Step(1f);
        Assert.Equal("two", Shown(w.Panels).Single().loadingMessageText!.Value);
        Assert.DoesNotContain(w.Log.Warnings, l => l.Contains("[Loading]", StringComparison.Ordinal));

        w.Step(1.5f);

        Assert.Empty(Shown(w.Panels));
        Assert.False(GameplayLoading.IsActive);
        Assert.Equal(1, w.Log.Count("[Loading] 等待地图超过 30s，强制关闭 Loading"));
    }

    [Fact]
    public void Without_a_panel_manager_the_show_is_logged()
    {
        using var log = new LogCapture();
        using var _ = new EngineWorld("bare").MakeCurrent();
        GameplayLoading.Show("x");
        Assert.True(log.HasLineEnding(LogLevel.Error, "[Loading] PanelManager 不存在，无法显示加载界面"));
        // The failed show logs an error and does not throw, yet loading still counts as active.
        Assert.True(GameplayLoading.IsActive);
    }
}
