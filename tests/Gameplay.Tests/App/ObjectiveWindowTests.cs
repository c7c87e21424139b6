/*
 * Plays two scenarios in a map session, a flash that whitens the view and a bomb planted at a
 * site, and checks each by comparing shots taken before and after it. Component state decides when
 * to take a shot, and the pixels then show that the state reached the screen. Teleport fixes the
 * viewpoint, which has to be the same in both shots of a pair. Brightness and Correlation compare
 * whole pictures for the flash, while Changed compares single points for the bomb.
 */
using System.Numerics;
using Character;
using GameLogic;
using QEX.App;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

[Collection(ProcessSettingsCollection.Name)]
public class ObjectiveWindowTests
{
    /// <summary>
    /// Inferno's site B, open ground: the player plants a step short of its middle and steps back to look at
    /// the bomb, facing down the map, with room for a flashbang ahead.
    /// </summary>
    private static readonly Vector2 PlantAt = new(-19.5f, 7f);
    private static readonly Vector2 LookFrom = new(-19.5f, 9f);

    [WindowFact]
    public void VWhitesOutTheViewOverItsGhostImageWithTheRingingAndTheWhiteOutFades()
    {
        using var session = new MapTestSession("maptest-flash");
        var (scene, host) = (session.Scene, session.Host);
        var flash = host.LocalInventory!.GetComponent<FlashEffect>()!;
        Teleport(scene, host.LocalInventory, LookFrom);
        using var window = WindowTestScene.OpenWindow(960, 540, "QEX map test");
        var before = scene.Shot(window, "maptest-noflash.png");

        scene.Press(QEX.Engine.Input.Key.V);
        scene.FramesUntil(() => flash.ClientFlashEffectDegree > 0.99f, 30);
        // The sound is checked while the flash is still at its peak, before the shots are taken.
        Assert.True(flash.tinnitusAudioSource!.IsPlaying);
        scene.Shot(window, "maptest-flash-snapshot.png");
        var ghost = flash.GhostEffectDegree;
        Assert.InRange(ghost, 0.6f, 0.75f);
        var whiteOut = scene.Shot(window, "maptest-flash.png");

        // Over the white, the frozen view shows at the ghost's degree: the picture as it was, washed out.
        var (was, now) = (Brightness(before), Brightness(whiteOut));
        // The lower bound demands clear whitening: a view averaging 0.3 must reach at least 0.5.
        // The upper bound rejects a plain white screen, which would average 1 and show no ghost.
        Assert.InRange(now.Average(), was.Average() + 0.2f, 0.97f);
        Assert.True(Correlation(was, now) > 0.8f, $"the white-out shows no ghost of the view: correlation {Correlation(was, now)}");

        // Both degrees must be exactly zero, since either one left over would still tint the shot
        // compared with the first.
        scene.FramesUntil(() => flash.ClientFlashEffectDegree == 0f && flash.GhostEffectDegree == 0f, 400);
        var after = scene.Shot(window, "maptest-flash-gone.png");
        Assert.True(WindowTestScene.MeanDifference(after, before) < 0.03f, $"the view after the flash differs by {WindowTestScene.MeanDifference(after, before)}");
    }

    [WindowFact]
    public void ATerroristPlantsTheBombInSiteBWhereItLiesAndFlickers()
    {
        using var session = new MapTestSession("maptest-bomb");
        var (scene, host) = (session.Scene, session.Host);
        var inventory = host.LocalInventory!;
        var planting = inventory.GetComponent<BombPlanting>()!;
        // Planting needs two things first: the bomb in the inventory after T, and the planting
        // component enabled after Digit5.
        scene.Press(QEX.Engine.Input.Key.T);
        Assert.True(inventory.HasBomb);
        scene.Press(QEX.Engine.Input.Key.Digit5);
        scene.FramesUntil(() => planting.Enabled, 30);
        // A closer camera than the game's, so the bomb's few pixels show in the shot.
        PlayerBinder.InstanceIn(scene.World)!.normalCameraToSurfaceDistance = 4f;
        // The reference shot is taken from the same spot as the final one, so the bomb and its
        // light are what should differ at the points compared.
        Teleport(scene, inventory, LookFrom);
        var camera = ClientCameraControl.InstanceIn(scene.World)!.targetCamera!;
        using var window = WindowTestScene.OpenWindow(960, 540, "QEX map test");
        var before = scene.Shot(window, "maptest-siteb.png");

        Teleport(scene, inventory, PlantAt);
        scene.Mouse.SetButton(QEX.Engine.Input.MouseButton.Left, true);
        scene.FramesUntil(() => planting.IsPlanting, 30);
        // The readout is read while planting is under way, so these frames must end before the
        // bomb appears. The button stays down until a Bomb exists.
        scene.Frames(60);
        Assert.StartsWith("Planting ", host.GetComponent<ObjectiveReadout>()!.Text, StringComparison.Ordinal);
        scene.FramesUntil(() => scene.World.FindComponents<Bomb>().Length > 0, 260);
        scene.Mouse.SetButton(QEX.Engine.Input.MouseButton.Left, false);
        var bomb = Assert.Single(scene.World.FindComponents<Bomb>());
        Assert.Equal(Bomb.Stage.Planted, bomb.stage);
        Assert.False(inventory.HasBomb);
        Teleport(scene, inventory, LookFrom);
        // The light switches on and off, so the shot waits for a moment when it is enabled;
        // otherwise its pixel could match the reference.
        scene.FramesUntil(() => bomb.flickerLight!.Enabled, 120);
        var after = scene.Shot(window, "maptest-siteb-bomb.png");

        Assert.True(Changed(camera, before, after, bomb.Transform.Position2D), "the planted bomb is not drawn");
        Assert.True(Changed(camera, before, after, bomb.flickerLight!.Transform.Position2D), "the bomb's light is not drawn");
    }

    private static void Teleport(WindowTestScene scene, ItemManage character, Vector2 to)
    {
        character.Transform.Position2D = to;
        // The position is set directly, and the frames that follow let the view settle before a
        // shot is taken.
        scene.Frames(20);
    }

    /// <summary>
    /// Projects the world point through the camera as it stands now and uses that one pixel in both
    /// shots, so the camera must not have moved between them. The largest channel difference
    /// decides: (0.30, 0.40, 0.20) against (0.45, 0.42, 0.20) gives 0.15, which passes 0.12.
    /// </summary>
    private static bool Changed(Camera camera, ScreenCapture before, ScreenCapture after, Vector2 at)
    {
        var p = camera.WorldToScreenPoint(new Vector3(at, 0f));
        var a = before.GetPixel((int)p.X, (int)p.Y);
        var b = after.GetPixel((int)p.X, (int)p.Y);
        return MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 0.12f;
    }

    /// <summary>
    /// Takes every eighth pixel row by row, so a 960 by 540 shot yields 120 × 68 = 8160 samples.
    /// Shots of equal size give samples in the same order, which Correlation needs to pair them.
    /// </summary>
    private static IEnumerable<Color> Samples(ScreenCapture shot)
    {
        for (var y = 0; y < shot.Height; y += 8)
        for (var x = 0; x < shot.Width; x += 8)
            yield return shot.GetPixel(x, y);
    }

    private static float[] Brightness(ScreenCapture shot) => Samples(shot).Select(c => (c.R + c.G + c.B) / 3f).ToArray();

    /// <summary>
    /// Pearson correlation, which ignores a uniform lightening: if each b is 0.3a + 0.7 the result
    /// is 1. An all-white array has no variance, so the division gives NaN and the caller's
    /// greater-than check fails.
    /// </summary>
    private static float Correlation(float[] a, float[] b)
    {
        var (ma, mb) = (a.Average(), b.Average());
        var cov = a.Zip(b, (x, y) => (x - ma) * (y - mb)).Sum();
        return cov / MathF.Sqrt(a.Sum(x => (x - ma) * (x - ma)) * b.Sum(y => (y - mb) * (y - mb)));
    }
}
