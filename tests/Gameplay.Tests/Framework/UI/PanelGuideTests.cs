/*
 * Checks first-time panel guides, from the panel being shown to the completion reaching a
 * development backend, and the mask that frames a highlighted hole. The guide tests register
 * templates in a PanelWorld, show panels through its manager and read the result from
 * PanelGuideManager, the log and the server's state. Frames advance only when a test steps or
 * pumps the loop, so the place of those calls matters. The mask tests need no panels: one set
 * checks the pure rectangle arithmetic, the other the strip objects under a real canvas.
 */
using System.Numerics;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.Framework.UI;

public class PanelGuideTests
{
    /// <summary>A guide of the given number of steps, with its next button and label.</summary>
    private static Prefab Guide(string name, int steps, bool withGuide = true) => new(name, o =>
    {
        // Left out on request, so that a template can have steps and a button but no guide
        // component, the case the manager has to refuse.
        if (withGuide) o.AddComponent<PanelGuide>();
        for (var i = 0; i < steps; i++) Prefab.Child(o, "Step" + i);
        var next = Prefab.Child(o, "NextButton");
        next.AddComponent<Image>();
        next.AddComponent<Button>();
        Prefab.Child(next, "Label").AddComponent<Text>();
    });

    /// <summary>
    /// Registers Friend beside the panel under test, so that a test can cover the first panel with
    /// a second one. Only the first gets a guide template here; a guide is looked up under the
    /// panel's own name in the PanelGuide folder.
    /// </summary>
    private static PanelWorld WithGuide(string panel, Prefab guide)
    {
        var w = new PanelWorld();
        w.AddPanel(panel);
        w.AddPanel("Friend");
        w.Templates.Add("Assets/Bundles/PanelGuide/" + panel + ".prefab", guide);
        w.Step();
        return w;
    }

    /// <summary>
    /// Null until the layer exists. PanelWorld does not create it, so finding it shows that the
    /// guide manager did.
    /// </summary>
    private static Transform? GuideLayer(PanelWorld w) => w.Panels.panelParent!.Find(PanelGuideManager.GuideLayer);

    private static void Next(PanelGuide guide) => guide.nextButton!.OnClick.Invoke();

    /// <summary>
    /// Two steps need two clicks: the first moves from step 0 to step 1 and turns the label from
    /// "next" (下一步) to "finish" (完成), the second completes the guide.
    /// </summary>
    [Fact]
    public void A_first_time_guide_walks_its_steps_and_its_completion_reaches_the_backend_once()
    {
        using var w = WithGuide("Room", Guide("RoomGuide", 2));
        using var server = new DevBackendScope();
        // Connected before the panel is shown, so that the completion has a session to travel
        // over.
        DevBackendLink.Connect(w.Loop, server.Server);

        w.Panels.ShowPanel("Room");
        w.Step();

        var guide = PanelGuideManager.InstanceIn(w.World)!.ActiveGuide!;
        Assert.Equal(("RoomGuide", GuideLayer(w)), (guide.Name, guide.Transform.Parent));
        // The created layer has to be the last child of the panel parent, after the panel layers
        // in sibling order.
        Assert.Same(GuideLayer(w), w.Panels.panelParent!.GetChild(w.Panels.panelParent.ChildCount - 1));
        Assert.True(w.Log.HasLineEnding(LogLevel.Warning, "[PanelGuideManager] 场景缺少 Guide 层，已自动创建"));
        Assert.Equal((true, false, "下一步"), (guide.Steps[0].ActiveSelf, guide.Steps[1].ActiveSelf, guide.nextButtonLabel!.Value));
        Next(guide);
        Assert.Equal((false, true, "完成"), (guide.Steps[0].ActiveSelf, guide.Steps[1].ActiveSelf, guide.nextButtonLabel.Value));
        Next(guide);
        // A click too many, made before a frame runs. It must not report the completion a second
        // time, which the single UpdatePlayerConfig at the end proves.
        Next(guide);
        w.Step();

        Assert.False(EngineObject.Alive(guide));
        // The report travels through the loop to the server, so the test pumps frames until the
        // key arrives instead of reading it at once.
        DevBackendLink.PumpUntil(w.Loop, () => server.Server.PlayerConfig.ContainsKey("GuideFinished_Room"), "the guide's completion");
        Assert.Equal("true", server.Server.PlayerConfig["GuideFinished_Room"]);
        // It does not come back in this session, though no configuration push has been read.
        w.Panels.HidePanel("Room");
        w.Panels.ShowPanel("Room");
        Assert.Null(PanelGuideManager.InstanceIn(w.World)!.ActiveGuide);
        Assert.Single(server.Server.Sessions[0].Received, e => e.Command == "UpdatePlayerConfig");
    }

    [Fact]
    public void Another_panel_takes_the_guide_down_unfinished_and_gets_none_itself()
    {
        using var w = WithGuide("Room", Guide("RoomGuide", 1));
        // Friend gets a guide template of its own; without one, finding no active guide after
        // showing it would prove nothing.
        w.Templates.Add("Assets/Bundles/PanelGuide/Friend.prefab", Guide("FriendGuide", 1));
        w.Panels.ShowPanel("Room");
        // Read with no frame in between: the guide is already active when ShowPanel returns.
        var guide = PanelGuideManager.InstanceIn(w.World)!.ActiveGuide!;

        w.Panels.ShowPanel("Friend");
        w.Step();

        Assert.False(EngineObject.Alive(guide));
        Assert.Null(PanelGuideManager.InstanceIn(w.World)!.ActiveGuide);
        // Not finished: shown again, the room brings its guide back.
        w.Panels.HidePanel("Friend");
        // Room is still on the stack below Friend, so it has to be hidden too before showing it
        // counts as a fresh show.
        w.Panels.HidePanel("Room");
        w.Panels.ShowPanel("Room");
        Assert.NotNull(PanelGuideManager.InstanceIn(w.World)!.ActiveGuide);
    }

    [Fact]
    public void With_the_test_switch_a_guide_shows_every_time_and_nothing_is_recorded()
    {
        var w = new PanelWorld();
        using (w)
        {
            // The switch is read from the world's preferences, which PanelWorld keeps in memory,
            // so it cannot leak into another test.
            PreferenceStore.Of(w.World).SetInt(PanelGuideManager.ForceAllGuidesPlayerPrefsKey, 1);
            w.AddPanel("Room");
            w.Templates.Add("Assets/Bundles/PanelGuide/Room.prefab", Guide("RoomGuide", 0));
            w.Step();

            // Two rounds, because a single one would look the same as an ordinary first-time
            // guide. With zero steps each round completes without a click, which gives the count
            // of 2 below.
            for (var i = 0; i < 2; i++)
            {
                w.Panels.ShowPanel("Room");
                w.Step();
                w.Panels.HidePanel("Room");
            }

            Assert.True(w.Log.HasLineEnding(LogLevel.Warning, "[PanelGuideManager] 测试开关生效：强制所有面板显示引导"));
            // A guide without steps finishes as it starts.
            Assert.Equal(2, w.Log.Count("[PanelGuideManager] 面板 Room 引导完成（测试强制模式，未上报）"));
            // The forced line carries a suffix after 引导完成, so this check on the line's ending
            // matches only the ordinary completion message.
            Assert.False(w.Log.HasLineEnding(LogLevel.Info, "[PanelGuideManager] 面板 Room 引导完成"));
        }
    }

    [Fact]
    public void A_guide_template_without_its_component_is_logged_and_dropped()
    {
        using var w = WithGuide("Room", Guide("RoomGuide", 1, withGuide: false));

        w.Panels.ShowPanel("Room");
        w.Step();

        Assert.True(w.Log.HasLineEnding(LogLevel.Error, "[PanelGuideManager] 引导 prefab Room 缺少 PanelGuide 组件"));
        // The layer is still created, but the refused instance must not stay in it; the panel
        // itself remains shown.
        Assert.Empty(GuideLayer(w)!.Children);
        Assert.Equal(1, w.Panels.Core.ActivePanelCount);
    }

    /// <summary>
    /// Rectangles are x, y, width, height with y upwards. In the first row the hole ends at y 10 +
    /// 20 = 30, so the top strip starts there and is 50 - 30 = 20 high. Top and bottom span the
    /// full width while left and right have only the hole's height, so the strips do not overlap.
    /// In the last row the hole lies wholly outside and shrinks to zero size at the corner (50,
    /// 25), which leaves the bottom strip covering the whole screen.
    /// </summary>
    public static TheoryData<Rect, Rect, Rect[]> MaskLayouts => new()
    {
        // screen, hole -> top, bottom, left, right
        { new(0, 0, 100, 50), new(20, 10, 30, 20), [new(0, 30, 100, 20), new(0, 0, 100, 10), new(0, 10, 20, 20), new(50, 10, 50, 20)] },
        { new(0, 0, 100, 50), new(0, 0, 100, 50), [new(0, 50, 100, 0), new(0, 0, 100, 0), new(0, 0, 0, 50), new(100, 0, 0, 50)] },
        // A hole past the right edge is held inside: nothing is left on its right.
        { new(0, 0, 100, 50), new(80, 10, 50, 20), [new(0, 30, 100, 20), new(0, 0, 100, 10), new(0, 10, 80, 20), new(100, 10, 0, 20)] },
        { new(-50, -25, 100, 50), new(200, 200, 10, 10), [new(-50, 25, 100, 0), new(-50, -25, 100, 50), new(-50, 25, 100, 0), new(50, 25, 0, 0)] },
    };

    [Theory]
    [MemberData(nameof(MaskLayouts))]
    public void The_mask_frames_the_hole_with_four_strips(Rect screen, Rect hole, Rect[] strips) =>
        Assert.Equal(strips, GuideMaskLayout.Compute(screen, hole));

    [Fact]
    public void The_mask_s_strips_cover_the_canvas_around_its_rectangle()
    {
        var world = new EngineWorld("mask");
        UiSystem.Of(world).ScreenSize = new Vector2(1920f, 1080f);
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        var holeObject = new GameObject("Hole", world);
        holeObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Centred on the canvas and moved 100 to the right, the hole's centre is (1060, 540). With
        // a size of 200 by 100 it spans x 960 to 1160 and y 490 to 590, the edges the expected
        // strips start from. It is placed before the mask is added, and no frame runs before the
        // strips are read.
        RectTransform.Of(holeObject).Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(100f, 0f), new Vector2(200f, 100f));
        holeObject.AddComponent<GuideMask>();

        var strips = holeObject.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();

        Assert.Equal(["GuideMaskImage_0", "GuideMaskImage_1", "GuideMaskImage_2", "GuideMaskImage_3"], holeObject.Transform.Children.Select(c => c.Name));
        Assert.Equal([new Rect(0, 590, 1920, 490), new Rect(0, 0, 1920, 490), new Rect(0, 490, 960, 100), new Rect(1160, 490, 760, 100)],
            strips.Select(r => new Rect(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height))));
        Assert.All(holeObject.GetComponentsInChildren<Image>(), i => Assert.Equal((GuideMask.StripColor, false), (i.Color, i.RaycastTarget)));
    }
}
