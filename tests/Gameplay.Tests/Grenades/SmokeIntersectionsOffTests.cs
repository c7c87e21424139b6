/*
 * Grows a smoke cloud beside a wall with the intersections switch off and checks that the client's
 * copy stores no crossing points. The switch is static, so it is set for this one test and put
 * back in a finally block even when an assertion fails.
 */
using System.Numerics;
using Code;
using GameLogic;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

/// <summary>The smoke intersections switch is the process's own, so these run alone.</summary>
[Collection(App.ProcessSettingsCollection.Name)]
public class SmokeIntersectionsOffTests
{
    [Fact]
    public void WithSmokeIntersectionsOffAGrownCloudByAWallKeepsNoCrossings()
    {
        using var rig = new EffectsRig(map: EffectsRig.Wall(new Vector2(1.1f, 0f), new Vector2(1f, 6f)));
        VisibilityFeatureConfig.UseSmokeIntersections = false;
        try
        {
            var smoke = rig.Spawn(EffectsRig.Cloud, Vector2.Zero);
            var onClient = rig.Match.OnClient<AdaptiveSmoke>(rig.Clients[0], smoke);
            rig.Match.StepUntil(() => onClient.IsAnimationCompleted, what: "the outline grown", maxSteps: 200);
            // A few steps beyond the finished outline, so that crossings worked out late would
            // still be caught.
            rig.Match.Step(4);
            Assert.Empty(onClient.VisibilityIntersectionPoints);
        }
        finally
        {
            VisibilityFeatureConfig.UseSmokeIntersections = true;
        }
    }
}
