/*
 * Walks one PanelLoadTracker through refused calls while idle, a load that fails, a reset and a
 * load that completes. Each block starts from the state the block before it left, so the order of
 * the statements matters.
 */
using Code.HotUpdate;
using Xunit;

namespace QEX.Shared.Tests.HotUpdate;

public class PanelLoadTrackerTests
{
    [Fact]
    public void StatesAndMessages()
    {
        var tracker = new PanelLoadTracker();
        Assert.Equal("只有 Loading 状态才能 Complete，当前 Idle", Assert.Throws<InvalidOperationException>(tracker.Complete).Message);
        Assert.Throws<ArgumentException>(() => tracker.TryBegin(" "));

        Assert.True(tracker.TryBegin("A"));
        Assert.False(tracker.TryBegin("A"));
        Assert.Equal("面板已在处理另一个 location: A", Assert.Throws<InvalidOperationException>(() => tracker.TryBegin("B")).Message);

        // A null error reads back as an empty string.
        tracker.Fail(null);
        Assert.Equal(PanelLoadState.Failed, tracker.State);
        Assert.Equal("", tracker.Error);
        Assert.Equal("上次加载失败，需先 Reset 才能重试", Assert.Throws<InvalidOperationException>(() => tracker.TryBegin("A")).Message);
        Assert.Equal("只有 Loading 状态才能 Fail，当前 Failed", Assert.Throws<InvalidOperationException>(() => tracker.Fail("x")).Message);

        tracker.Reset();
        Assert.Null(tracker.Location);
        Assert.True(tracker.TryBegin("B"));
        tracker.Complete();
        // False means this location is already loaded, just as it meant already loading for A
        // above.
        Assert.False(tracker.TryBegin("B"));
        Assert.Equal(PanelLoadState.Loaded, tracker.State);
    }
}
