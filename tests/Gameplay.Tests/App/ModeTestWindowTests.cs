using System.Numerics;
using QEX.App;
using Xunit;

namespace QEX.Gameplay.Tests.App;

[Collection(ProcessSettingsCollection.Name)]
public class ModeTestWindowTests
{
    [WindowFact]
    public void ThePracticeOnInfernoShowsThePlayerItsTargetsAndTheHint()
    {
        var scene = new WindowTestScene("modetest", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, ModeTestChoice.DefaultMode, ModeTestChoice.DefaultMap);
        try
        {
            scene.FramesUntil(() => host.LocalCharacter != null || host.Refused, 600);
            Assert.False(host.Refused);
            Assert.NotNull(host.LocalCharacter);
            scene.Frames(30);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX mode test");
            scene.Shot(window, "modetest-practice.png");
            Assert.Equal("道具练习：4 切换道具，左键投掷", host.Hud!.HintStay);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void A_mode_the_factory_cannot_make_is_refused_and_nothing_is_hosted()
    {
        using var log = new QEX.TestSupport.LogCapture();
        var scene = new WindowTestScene("modetest-refused", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, "../Maps/Inferno", ModeTestChoice.DefaultMap);
        try
        {
            scene.FramesUntil(() => host.Refused, 600);
            Assert.True(host.Refused);
            Assert.False(host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.Started);
            Assert.True(log.Has("[GameModeFactory] Could not load '../Maps/Inferno' from ServerPackage"));
        }
        finally
        {
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void The_partner_mode_s_seats_play_a_bomb_round_to_the_plant()
    {
        var scene = new WindowTestScene("modetest-partner", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, "PartnerBot", "Inferno_Partner");
        try
        {
            scene.FramesUntil(() => host.Script?.PlantedBomb() != null || host.Refused, 40000);
            Assert.NotNull(host.Script!.PlantedBomb());
            scene.Frames(10);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX mode test");
            scene.Shot(window, "modetest-partnerbot-planted.png");
            Assert.Null(host.Hud!.TimerText);
            Assert.Equal("炸弹已安放", host.Hud.Hint);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }
}
