using System.Numerics;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Input;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

[Collection(QEX.Gameplay.Tests.App.ProcessSettingsCollection.Name)]
public class CombatWindowTests
{
    [WindowFact]
    public void TheHostsCharacterShootsTheTargetThroughTheGapAndTheFirefightIsDrawn()
    {
        var scene = new WindowTestScene("combattest", new Vector2(-3f, 0f), cameraSize: 5f);
        scene.StartShippedContent();
        var host = CombatTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            scene.FramesUntil(() => host.LocalGun is { Enabled: true }, 300);
            var gun = host.LocalGun ?? throw new InvalidOperationException("the local character was not spawned");
            var target = host.Target!;
            Assert.Equal(CombatTestHost.Rifle, host.LocalInventory!.ItemIdInHand);
            // The shipped guns kill with one shot to the head: aim at the body, just above the centre, where
            // neither gun's first-shot spread reaches the head or misses.
            var aimAbove = MathF.Atan2(0.12f, CombatTestHost.TargetSpawn.X - CombatTestHost.ShooterSpawn.X) * EngineMath.Rad2Deg;
            scene.Mouse.AddDelta(new Vector2(-aimAbove / host.GetComponent<KeyboardMouseMover>()!.turnPerPixel, 0f));
            scene.Frames(10);

            scene.Mouse.SetButton(MouseButton.Left, true);
            scene.Frames(4);
            scene.Mouse.SetButton(MouseButton.Left, false);
            scene.Frames(30);
            Assert.True(target.CurrentHealth is < 100f and > 0f, target.CurrentHealth.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(gun.AmmoLeft.Value < 30);

            scene.Keyboard.SetKey(Key.Digit2, true);
            scene.Frames(2);
            scene.Keyboard.SetKey(Key.Digit2, false);
            scene.FramesUntil(() => host.LocalInventory.ItemIdInHand == CombatTestHost.Pistol, 60);
            scene.Frames(30);
            scene.Mouse.SetButton(MouseButton.Left, true);
            scene.Frames(1);

            var shot = scene.Screenshot("combattest.png", 800, 480, "QEX shooting test");

            Assert.True(scene.Find(shot, new Vector2(-5.5f, -0.3f), new Vector2(-0.3f, 0.3f), IsTracer), "no tracer between the shooter and the target");
            Assert.True(scene.Find(shot, new Vector2(-0.6f, -0.4f), new Vector2(0.4f, 0.4f), IsImpact), "no impact at the target");
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    private static bool IsTracer(Color c) => c.R > 0.9f && c.G > 0.75f && c.B < 0.45f;

    private static bool IsImpact(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;
}
