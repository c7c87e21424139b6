/*
 * Checks that a view builds no polygon while Application.IsBatchMode is set and builds one as soon
 * as it is cleared; the flag is static, so it must be reset in the finally even when a frame
 * throws.
 */
using System.Numerics;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

[Collection(QEX.Gameplay.Tests.App.ProcessSettingsCollection.Name)]
public class VisibilityInBatchModeTests
{
    [Fact]
    public void ARunWithoutAWindowBuildsNoPolygon()
    {
        var scene = new ViewScene();
        scene.Wall(new Vector2(0f, 5f), new Vector2(4f, 1f));
        var view = scene.View(Vector2.Zero);
        Application.IsBatchMode = true;
        try { scene.Frames(40); }
        finally { Application.IsBatchMode = false; }
        Assert.Equal((0, 0), (view.RebuildCount, view.IndexedSegmentCount));
        scene.Frames();
        Assert.Equal(1, view.RebuildCount);
    }
}
