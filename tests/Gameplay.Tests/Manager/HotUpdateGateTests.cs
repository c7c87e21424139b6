/*
 * Tests the update gate on a platform without updates, and the text shown while packages download.
 * On such a platform an action runs inside the EnsureReadyThen call itself, so the test never
 * steps the world.
 */
using Manager;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

public class HotUpdateGateTests
{
    [Fact]
    public void A_desktop_without_a_content_server_is_open_at_once_and_shows_nothing()
    {
        var world = new EngineWorld("desktop-gate");
        var gate = new HotUpdateGate(world, () => false);
        var ran = 0;
        gate.EnsureReadyThen(() => ran++);
        // A null action is allowed and simply runs nothing.
        gate.EnsureReadyThen(null);
        Assert.Equal(1, ran);
        Assert.True(gate.IsReady);
        Assert.Empty(gate.PendingActions);
        Assert.Null(world.FindObject(HotUpdateGate.RunnerName));
        Assert.False(HotUpdateGate.DefaultSupportedPlatform());
    }

    /// <summary>
    /// Reports are kept per package and summed; null means the percentage has not changed. After
    /// 100 of 20,000,000 bytes, the server package brings the sum to 12,897,485 of 30,408,704,
    /// which is 42% and, at 1,048,576 bytes per MB, 12.3 of 29.0. The last report replaces the
    /// client's earlier one and overshoots: the percentage stops at 100 while the megabytes show
    /// 39.0.
    /// </summary>
    [Fact]
    public void The_progress_text_sums_the_packages_and_changes_only_with_the_percentage()
    {
        var progress = new HotUpdateGateProgress();
        Assert.Equal("正在下载安装更新... 0%  (0.0/0.0 MB)", progress.Report("ClientPackage", 0, 0));
        Assert.Null(progress.Report("ClientPackage", 0, 0));
        Assert.Null(progress.Report("ClientPackage", 100, 20_000_000));
        Assert.Equal("正在下载安装更新... 42%  (12.3/29.0 MB)", progress.Report("ServerPackage", 12_897_385, 10_408_704));
        Assert.Null(progress.Report("ServerPackage", 12_897_385, 10_408_704));
        Assert.Equal("正在下载安装更新... 100%  (39.0/29.0 MB)", progress.Report("ClientPackage", 28_000_000, 20_000_000));
    }
}
