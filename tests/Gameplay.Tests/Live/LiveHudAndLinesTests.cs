/*
 * Checks the spectator HUD's crosshair and the players' aim lines, first as pure layout and colour
 * rules and then inside a running match. The match tests build a LiveRig, wrap it in a
 * LiveSpectator, add the characters, and step a frame before Start. The component under test then
 * joins the registry's object and is initialised with the spectator's view. After that, camera
 * mode and broadcast state decide what is shown, and frames must be stepped before results that
 * depend on them are read.
 */
using System.Numerics;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using Replay.Live;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

public class LiveHudAndLinesTests
{
    /// <summary>
    /// The end height is a fraction of the view kept within 0.05 to 0.95. NaN would pass through
    /// ordinary comparisons, so it has its own result, 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.05f)]
    [InlineData(0.99f, 0.95f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(float.NaN, 0.8f)]
    public void EndHeightStaysInsideTheView(float endY, float clamped) => Assert.Equal(clamped, LiveCrosshairMath.ClampEndHeight(endY));

    [Fact]
    public void TheBarIsTwoPixelsWideFromTheTopDownToTheEndHeight()
    {
        // At distance 4 a 60 degree view is 2 * 4 * tan(30°) = 4.6188 high and 8.2112 wide. Two of
        // 1280 pixels are therefore 0.01283 wide, and 0.8 of the height is 3.69504. The centre
        // lies half of that below the top edge: 2.3094 - 1.84752 = 0.46188.
        var (position, scale) = LiveCrosshairMath.Layout(60f, 1280f / 720f, 1280, 0.8f);
        Assert.Equal((0f, 0.46188f, 4f), (position.X, MathF.Round(position.Y, 5), position.Z));
        Assert.Equal((0.012830f, 3.69504f, 1f), (MathF.Round(scale.X, 6), MathF.Round(scale.Y, 5), scale.Z));
    }

    [Theory]
    [InlineData(-1, 1f, 0f, 0f)]
    [InlineData(99, 1f, 0f, 0f)]
    [InlineData(3, 0f, 1f, 0f)]
    public void CrosshairColourSettingOutsideTheTableIsRed(int setting, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), LiveSpectatorHud.CrosshairColor(setting));

    [Fact]
    public void TheHudFollowsTheViewerAndGivesTheGameItsOwnCrosshairBack()
    {
        using var rig = new LiveRig(lossRate: 0);
        var s = new LiveSpectator(rig);
        var panels = new GameObject("Panels", rig.Client.World).AddComponent<PanelManager>();
        var panel = panels.GetPanel<GamePlayPanel>()!;
        var own = new GameObject("CrossHair", rig.Client.World);
        // The object stays inactive until its crosshair has an end height and a parent, so it
        // becomes active fully set up.
        own.SetActive(false);
        panel.crossHair = own.AddComponent<CrossHair>();
        panel.crossHair.endY = 0.99f;
        own.Transform.SetParent(panel.Transform, worldPositionStays: false);
        own.SetActive(true);
        rig.Character(1, Vector2.Zero);
        s.Frame();
        s.Start();
        var hud = rig.Registry.GameObject.AddComponent<LiveSpectatorHud>();
        hud.Initialize(s.View, s.Vision);
        // Initialising already hides the game's own crosshair, while the spectator's one stays
        // hidden until the broadcast starts.
        Assert.False(own.ActiveSelf);
        Assert.Equal(s.Camera.Transform, hud.Crosshair!.Transform.Parent);
        Assert.Equal((32000, SpriteMaskInteraction.None, false), (hud.Crosshair.SortingOrder, hud.Crosshair.MaskInteraction, hud.Crosshair.GameObject.ActiveSelf));

        hud.SetBroadcastActive(true);
        s.Vision.SetBroadcastActive(true);
        s.View.SetTargetIndex(0);
        // Hiding the HUD takes away the game panel but must leave the spectator's crosshair, which
        // hangs from the camera and not from the panel.
        hud.SetVisible(false);
        s.Frame(2);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(hud.Crosshair.GameObject.ActiveSelf);
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, hud.Crosshair.MaskInteraction);
        // The game crosshair's end height of 0.99 is taken over and clamped to 0.95, giving a bar
        // about 4.388 high.
        Assert.Equal(4f * 2f * MathF.Tan(MathF.PI / 6f) * 0.95f, hud.Crosshair.Transform.LocalScale.Y, 4);

        s.View.SetMode(LiveCameraMode.Lock);
        s.Frame();
        Assert.False(hud.Crosshair.GameObject.ActiveSelf);
        // Ending the broadcast undoes the earlier SetVisible(false) as well, so the player gets
        // back both the panel and the crosshair.
        hud.SetBroadcastActive(false);
        Assert.Equal((true, true, true), (hud.HudVisible, panel.GameObject.ActiveSelf, own.ActiveSelf));
    }

    [Fact]
    public void AimLinesStopAtTheFirstWallAndHideInThePlayersView()
    {
        using var rig = new LiveRig(lossRate: 0);
        var s = new LiveSpectator(rig);
        var wall = new GameObject("Wall", rig.Client.World) { Layer = GameLayers.Opaque };
        // Centred at 3.5 and one unit high, the wall has its lower edge at y = 3. It spans x from
        // -1 to 1, so it blocks the first player's line and misses the second player's at x = 10.
        wall.Transform.Position2D = new Vector2(0, 3.5f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
        rig.Character(1, Vector2.Zero);
        rig.Character(2, new Vector2(10, 0), team: Code.Entity.Team.Terrorist);
        s.Frame();
        s.Start();
        var lines = rig.Registry.GameObject.AddComponent<LivePlayerAimLines>();
        lines.Initialize(rig.Registry, s.View);
        lines.SetEnabled(true);
        // The lines are hidden in the pov view, so a top view is chosen before their geometry is
        // read.
        s.View.SetMode(LiveCameraMode.Lock);
        s.Frame(2);
        Assert.Equal(new[] { "LiveAimLine0", "LiveAimLine1" }, lines.Lines.Select(l => l.GameObject.Name));
        Assert.All(lines.Lines, l => Assert.True(l.GameObject.ActiveSelf));
        Assert.Equal(3f, Vector3.Distance(lines.Lines[0].GetPosition(0), lines.Lines[0].GetPosition(1)), 3);
        // With nothing in its way a line runs its full length of 100 units.
        Assert.Equal(100f, Vector3.Distance(lines.Lines[1].GetPosition(0), lines.Lines[1].GetPosition(1)), 3);
        Assert.Equal((lines.ctColor, lines.tColor), (lines.Lines[0].StartColor, lines.Lines[1].EndColor));
        Assert.Equal((950, 2, 0.02f), (lines.Lines[0].SortingOrder, lines.Lines[0].NumCapVertices, lines.Lines[0].StartWidth));

        s.View.SetMode(LiveCameraMode.Pov);
        s.Frame();
        Assert.All(lines.Lines, l => Assert.False(l.GameObject.ActiveSelf));
    }
}
