/*
 * Plays a locally hosted match with simulated mouse and keyboard input, then checks both the game
 * state and the colours in a screenshot. Each test starts the shipped content, has CombatTestHost
 * build the host in the scene's world, and waits for the local gun to be enabled before it sends
 * input. Simulated input is followed by a run of frames, since the game reacts only as frames
 * pass. The colour predicates at the end are handed to scene.Find, which searches a rectangle
 * given in world positions. The finally blocks stop the server connection first and the shipped
 * content second, also when an assertion fails.
 */
using System.Numerics;
using Character;
using Code.Entity;
using CommonUtil;
using GameLogic;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Rendering;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// classes that carry the same collection name, such as the economy panel tests.
/// </summary>
[Collection(QEX.Gameplay.Tests.App.ProcessSettingsCollection.Name)]
public class CombatWindowTests
{
    [WindowFact]
    public void TheHostsCharacterShootsTheArmouredTargetAcrossTheYardWhichStandsAgainAfterItDies()
    {
        var scene = new WindowTestScene("combattest", (CombatTestHost.ShooterSpawn + CombatTestHost.TargetSpawn) / 2f, cameraSize: 5f);
        scene.StartShippedContent();
        var host = CombatTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            // The gun can be missing or still disabled at first, so input waits for an enabled
            // one, within a budget of 300 frames.
            scene.FramesUntil(() => host.LocalGun is { Enabled: true }, 300);
            var gun = host.LocalGun ?? throw new InvalidOperationException("the local character was not spawned");
            var target = host.Target!;
            var hits = new List<HitType>();
            // Subscribed before the first shot, so the list holds the hit type of each hurt event
            // the burst causes.
            target.onHurt += h => hits.Add(h.HitType);
            Assert.Equal(CombatTestHost.Rifle, host.LocalInventory!.ItemIdInHand);
            // The shipped guns kill with one shot to the head: aim at the body, just above the centre, where
            // neither gun's first-shot spread reaches the head or misses.
            var aimAbove = MathF.Atan2(0.12f, CombatTestHost.TargetSpawn.X - CombatTestHost.ShooterSpawn.X) * EngineMath.Rad2Deg;
            // The angle is turned into mouse pixels by dividing by the degrees turned per pixel.
            // The sign is negative because a mouse move to the left raises the aim here: at 0.1
            // degrees per pixel, an aim 1 degree higher needs a move of -10.
            scene.Mouse.AddDelta(new Vector2(-aimAbove / host.GetComponent<KeyboardMouseMover>()!.turnPerPixel, 0f));
            scene.Frames(10);

            // The button is held for four frames and then released. The 30 frames that follow let
            // the hits land before health is read.
            scene.Mouse.SetButton(MouseButton.Left, true);
            scene.Frames(4);
            scene.Mouse.SetButton(MouseButton.Left, false);
            scene.Frames(30);
            // The burst must hurt the target without killing it, because the pistol part below
            // needs the same target alive. The health is passed as the message so that a failure
            // shows its value.
            Assert.True(target.CurrentHealth is < 100f and > 0f, target.CurrentHealth.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The body armour pays its share; a limb, which the spread may reach, is not covered.
            Assert.NotEmpty(hits);
            // Compares two truths, so it checks both directions. Hits of Body and Limb give true,
            // and the armour must have dropped; a lone Limb hit gives false, and the armour must
            // not be below its starting value.
            Assert.Equal(hits.Any(h => h != HitType.Limb), target.GetComponent<ArmorStateManage>()!.Armor < CombatTestHost.TargetArmor);
            Assert.True(gun.AmmoLeft.Value < 30);

            scene.Keyboard.SetKey(Key.Digit2, true);
            scene.Frames(2);
            scene.Keyboard.SetKey(Key.Digit2, false);
            scene.FramesUntil(() => host.LocalInventory.ItemIdInHand == CombatTestHost.Pistol, 60);
            // The item in hand changes before the pistol is used; these extra frames give the draw
            // time to finish, so that the next press fires.
            scene.Frames(30);
            scene.Mouse.SetButton(MouseButton.Left, true);
            // Only one frame runs between the press and the screenshot, because the tracer and the
            // fresh impact are short-lived. The button stays down until the picture has been
            // checked.
            scene.Frames(1);

            var shot = scene.Screenshot("combattest.png", 800, 480, "QEX shooting test");

            // The rectangle starts 0.5 to the right of the shooter and ends 0.3 short of the
            // target's centre, which keeps most of both figures out of the search for the tracer's
            // yellow.
            Assert.True(scene.Find(shot, CombatTestHost.ShooterSpawn + new Vector2(0.5f, -0.3f), CombatTestHost.TargetSpawn + new Vector2(-0.3f, 0.3f), IsTracer), "no tracer between the shooter and the target");
            Assert.True(scene.Find(shot, CombatTestHost.TargetSpawn + new Vector2(-0.6f, -0.4f), CombatTestHost.TargetSpawn + new Vector2(0.4f, 0.4f), IsImpact), "no impact at the target");
            Assert.True(scene.Find(shot, CombatTestHost.TargetSpawn - new Vector2(0.3f), CombatTestHost.TargetSpawn + new Vector2(0.3f), IsTerrorist), "the target is not drawn as a terrorist");
            // The pistol drawn is held in the figure's hands on its smoothed graphics, with its own picture.
            var held = host.LocalInventory.ItemInHandGameObject!;
            Assert.Equal("Graphics", held.Transform.Parent!.Parent!.GameObject.Name);
            Assert.Equal("textures/items/glock.png", held.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Texture!.Location);
            scene.Mouse.SetButton(MouseButton.Left, false);

            // Impacts fade and go back to their pool.
            scene.Frames((int)(CombatTestHost.ImpactSeconds / WindowTestScene.FrameTime) + 10);
            // Inactive objects must be included, since an impact that went back to its pool is
            // inactive and would not be found otherwise. The null-conditional chain passes over
            // pooled objects that have no sprite or texture.
            var impacts = scene.World.FindComponents<PoolObject>(includeInactive: true).Where(p => p.GetComponent<SpriteRenderer>()?.Sprite?.Texture?.Location == "textures/effects/blood.png").ToArray();
            // Needed before the next check, because Assert.All also passes on an empty collection.
            Assert.NotEmpty(impacts);
            Assert.All(impacts, i => Assert.False(i.GameObject.ActiveSelf));

            // A dead target is removed and stands again, armoured, a few seconds later.
            using (scene.World.MakeCurrent()) target.BeHurt(new HurtInfo { Damage = 1000f, ArmorPenetration = 1f, HitType = HitType.Body });
            scene.Frames(2);
            // Two things are checked: the host has let go of its reference, and the engine object
            // behind the old reference is dead.
            Assert.Null(host.Target);
            Assert.False(EngineObject.Alive(target));
            scene.Frames((int)(CombatTestHost.TargetRespawnSeconds / WindowTestScene.FrameTime) + 2);
            // Read from the host again, because the variable target still refers to the dead one.
            var again = host.Target ?? throw new InvalidOperationException("the target did not come back");
            Assert.Equal(100f, again.CurrentHealth);
            Assert.Equal((CombatTestHost.TargetArmor, true), (again.GetComponent<ArmorStateManage>()!.Armor, again.GetComponent<ArmorStateManage>()!.HasHelmet));
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void TheHostsCharacterDrawsTheKnifeInspectsItAndStabsTheTargetFromTheFrontAndFromBehind()
    {
        var scene = new WindowTestScene("knifetest", CombatTestHost.ShooterSpawn, cameraSize: 2f);
        scene.StartShippedContent();
        var host = CombatTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            // This test also needs the target from the start, so the wait covers both the gun and
            // the target.
            scene.FramesUntil(() => host.LocalGun is { Enabled: true } && host.Target != null, 300);
            var knife = host.LocalKnife!;
            var target = host.Target!;
            var damage = new List<float>();
            // The event's damage is negated so that a harder hit gives a larger number, which the
            // comparisons at the end depend on. The entries are in the order of the stabs.
            target.onHurt += h => damage.Add(-h.Damage);
            // Presses for two frames, releases, then runs the given number of frames, so that one
            // action can play out before the next begins.
            void Tap(Action<bool> set, int frames = 40)
            {
                set(true);
                scene.Frames(2);
                set(false);
                scene.Frames(frames);
            }

            Tap(down => scene.Keyboard.SetKey(Key.Digit3, down));
            Assert.Equal(CombatTestHost.Knife, host.LocalInventory!.ItemIdInHand);
            Assert.True(knife.Enabled);
            // Only ten frames follow the key here, so that the inspection is still playing when it
            // is checked.
            Tap(down => scene.Keyboard.SetKey(Key.F, down), frames: 10);
            Assert.True(knife.IsLookAtPlaying());

            // The target steps up to the shooter's blade, facing it, then turns its back.
            var shooter = knife.Transform;
            using (scene.World.MakeCurrent())
            {
                // Up is the direction a figure faces. The target is put 0.6 units ahead of the
                // shooter, and the opposite Up makes the two face each other; giving it the
                // shooter's own Up later turns its back to the blade.
                target.Transform.Position2D = shooter.Position2D + shooter.Up * 0.6f;
                target.Transform.Up = -shooter.Up;
            }
            Tap(down => scene.Mouse.SetButton(MouseButton.Left, down));
            using (scene.World.MakeCurrent()) target.Transform.Up = shooter.Up;
            Tap(down => scene.Mouse.SetButton(MouseButton.Left, down));
            var shot = scene.Screenshot("knifetest.png", 800, 480, "QEX knife test");
            // The right button gives the hard stab. It gets 80 frames, twice the usual wait,
            // before the damage is read.
            Tap(down => scene.Mouse.SetButton(MouseButton.Right, down), frames: 80);

            // Through the same armour a stab from behind takes twice the front's health, a hard one from behind more.
            Assert.Equal(3, damage.Count);
            // Compared to three decimals, since the values are floats. If the front stab costs 20,
            // the one from behind must cost 40 and the hard one more than 40.
            Assert.Equal(2f * damage[0], damage[1], 3);
            Assert.True(damage[2] > damage[1]);
            var held = host.LocalInventory.ItemInHandGameObject!;
            Assert.Equal("textures/items/knife.png", held.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Texture!.Location);
            // The picture was taken before the last stab but the position is read after it, so
            // this relies on the target not having moved in between.
            Assert.True(scene.Find(shot, target.Transform.Position2D - new Vector2(0.3f), target.Transform.Position2D + new Vector2(0.3f), IsTerrorist), "the target is not drawn beside the shooter");
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void TheHostsCharacterDrawsAGrenadeAndItsHeldThrowShowsThePathInBandColoursWithItsEndDot()
    {
        // The camera is centred four units to the right of the shooter, so that the view takes in
        // the throw's path and not only the figure.
        var scene = new WindowTestScene("grenadetest", CombatTestHost.ShooterSpawn + new Vector2(4f, 0f), cameraSize: 5f);
        scene.StartShippedContent();
        var host = CombatTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            scene.FramesUntil(() => host.LocalGun is { Enabled: true }, 300);
            var inventory = host.LocalInventory!;
            var nadeThrow = host.LocalThrow!;
            Press(scene, Key.Digit4);
            // Waits for both, because the item in hand and the throwing component need not become
            // ready in the same frame.
            scene.FramesUntil(() => inventory.ItemIdInHand == CombatTestHost.Grenades[0] && nadeThrow.Enabled, 60);
            Assert.True(nadeThrow.Enabled, inventory.ItemIdInHand);

            // Held with a drag up: the highest force, the path rising over the yard and coming down beyond the target.
            scene.Mouse.SetButton(MouseButton.Left, true);
            scene.Frames(2);
            // One pixel beyond the swipe threshold is enough to raise the force to the highest
            // tier.
            scene.Mouse.AddDelta(new Vector2(0f, nadeThrow.SwipeThresholdPixels + 1f));
            scene.Frames(2);
            Assert.Equal(ThrowForceTier.High, nadeThrow.CurrentTier);
            Assert.Equal("Force 3", host.GetComponent<ThrowForceReadout>()!.Text);
            var preview = nadeThrow.Transform.Find(NadeThrow.PreviewObjectName)!.GetComponent<NadeTrajectoryPreview>()!;
            // Copied to a list, and the end position read, while the preview is showing. Both are
            // needed after the release, when the preview has been put away.
            var path = preview.PathSteps.ToList();
            var end = preview.EndMarker!.Transform.Position2D;
            var shot = scene.Screenshot("grenadepreview.png", 800, 480, "QEX grenade preview");

            Assert.True(scene.Find(shot, end - new Vector2(0.04f), end + new Vector2(0.04f), IsEndDot), "no red dot where the path ends");
            // Clear of the figure and of the dot, each band's stretch shows in its colour.
            var clear = path.Where(s => Vector2.Distance(s.Position, path[0].Position) > 0.6f && Vector2.Distance(s.Position, end) > 0.2f).ToList();
            Assert.Contains(NadeHeightBand.Top, clear.Select(s => s.Band));
            // The path has to cross at least two height bands, or the colour check below would
            // prove little about the bands being told apart.
            Assert.True(clear.Select(s => s.Band).Distinct().Count() >= 2);
            foreach (var band in clear.Select(s => s.Band).Distinct())
            {
                // The first clear step of each band stands for the whole band; a square 0.12 units
                // wide around it must hold a pixel near the band's colour.
                var step = clear.First(s => s.Band == band);
                var colour = NadeHeightRules.ColorOf(band);
                Assert.True(scene.Find(shot, step.Position - new Vector2(0.06f), step.Position + new Vector2(0.06f), c => IsNear(c, colour)), "no segment in the colour of " + band);
            }

            // Releasing the button makes the throw, and one frame later the end marker must
            // already be hidden.
            scene.Mouse.SetButton(MouseButton.Left, false);
            scene.Frames(1);
            Assert.False(preview.EndMarker.GameObject.ActiveSelf);
            var server = host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager;
            scene.FramesUntil(() => server.Objects.Values.Any(o => o.GetComponent<Nade>() != null), 30);
            // Single also fails on a second grenade, so one release must put exactly one on the
            // server.
            var grenade = server.Objects.Values.Select(o => o.GetComponent<Nade>()).Single(n => n != null)!;
            // The end points are compared without a tolerance: the preview and the thrown grenade
            // must compute the very same path end.
            Assert.Equal(path[^1].Position, grenade.Path[^1].Position);
            // Endless for practice: the grenade stays in hand.
            Assert.Equal(CombatTestHost.Grenades[0], inventory.ItemIdInHand);

            // The right button holds a low throw, which Q puts away; 4 draws the next grenade.
            scene.Mouse.SetButton(MouseButton.Right, true);
            scene.Frames(2);
            Assert.Equal((true, NadeThrow.LowThrowMethod), (nadeThrow.IsThrowing, nadeThrow.CurrentThrowMethodIndex));
            // The right button is still down while Q is pressed, so the throw must stay cancelled
            // for the three frames that Press runs.
            Press(scene, Key.Q);
            Assert.False(nadeThrow.IsThrowing);
            Assert.False(preview.EndMarker.GameObject.ActiveSelf);
            scene.Mouse.SetButton(MouseButton.Right, false);
            Press(scene, Key.Digit4);
            scene.FramesUntil(() => inventory.ItemIdInHand == CombatTestHost.Grenades[1], 60);
            Assert.Equal(CombatTestHost.Grenades[1], inventory.ItemIdInHand);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Holds the key for two frames and runs one more after the release, so that a later press of
    /// the same key counts as a new one. Digit4 is pressed twice in the grenade test.
    /// </summary>
    private static void Press(WindowTestScene scene, Key key)
    {
        scene.Keyboard.SetKey(key, true);
        scene.Frames(2);
        scene.Keyboard.SetKey(key, false);
        scene.Frames(1);
    }

    private static bool IsEndDot(Color c) => c.R > 0.8f && c.G < 0.35f && c.B < 0.3f;

    /// <summary>
    /// Each channel may differ by less than 0.12 and alpha is ignored. For an expected 0.5, a value
    /// of 0.6 passes and 0.65 does not.
    /// </summary>
    private static bool IsNear(Color c, Color expected) =>
        MathF.Abs(c.R - expected.R) < 0.12f && MathF.Abs(c.G - expected.G) < 0.12f && MathF.Abs(c.B - expected.B) < 0.12f;

    /// <summary>
    /// Needs red above 0.9, while the terrorist's colour needs it below 0.9, so no pixel can pass
    /// for both.
    /// </summary>
    private static bool IsTracer(Color c) => c.R > 0.9f && c.G > 0.75f && c.B < 0.45f;

    private static bool IsTerrorist(Color c) => c.R > 0.6f && c.G > 0.5f && c.B < 0.35f && c.R < 0.9f;

    /// <summary>The dark red of the blood picture a hit leaves.</summary>
    private static bool IsImpact(Color c) => c.R > 0.35f && c.G < 0.12f && c.B < 0.14f;
}
