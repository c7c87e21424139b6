/*
 * Drives a chat message from pointer clicks on the host's HUD to the message lists of both the
 * host and a guest client. The server first gets a match session with both players registered,
 * then each world gets a HUD, and a spawned channel object switches chat on. The test waits until
 * both HUDs show the chat button, because a click before that would have nothing to open. Clicks
 * go through the UI event system, so hit testing is covered along with the button handlers.
 */
using System.Numerics;
using Code.ApiEntity;
using Code.Entity;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Session;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

/// <summary>The host's player chats with the pointer: the chat button opens the input, the send button sends, every client's HUD shows the line.</summary>
public sealed class ChatClickTests
{
    private static readonly Prefab Channels = new("Channels", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkUIUpdater>();
    });

    /// <summary>
    /// Turning off device input leaves the pointer positions fed by Click as the source of clicks,
    /// and the fixed screen size keeps widget rectangles predictable.
    /// </summary>
    private static GamePlayPanel Hud(EngineWorld world)
    {
        using var _ = world.MakeCurrent();
        var ui = UiSystem.Of(world);
        ui.ScreenSize = new Vector2(1920f, 1080f);
        ui.ReadsInputDevices = false;
        return (GamePlayPanel)new GameObject("PanelManager", world).AddComponent<PanelManager>().ShowPanel("GamePlay")!;
    }

    /// <summary>
    /// Presses and releases at the centre of the target's screen rectangle. A step follows each
    /// half, so the press is processed before the release arrives.
    /// </summary>
    private static void Click(MatchRig rig, EngineWorld world, Component target)
    {
        var at = target.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var events = UiSystem.Of(world).Events;
        events.UpdatePointer(EventSystem.MousePointerId, at, pressed: true);
        rig.Step(1);
        events.UpdatePointer(EventSystem.MousePointerId, at, pressed: false);
        rig.Step(1);
    }

    [Fact]
    public void The_chat_button_input_and_send_button_deliver_a_line_to_every_client()
    {
        using var rig = new MatchRig(new MatchRigOptions { Host = true, Clients = 1, Templates = [Channels] });
        var host = new PlayerInfo(new PlayerMetaInfo { id = 1, nickname = "Host" }, PlayerGroup.TeamAlpha);
        var guest = new PlayerInfo(new PlayerMetaInfo { id = 2, nickname = "Guest" }, PlayerGroup.TeamBeta);
        rig.OnServer(() =>
        {
            var session = new GameObject("Session").AddComponent<ServerMatchManager>();
            session.GameMode = new SessionTestMode();
            session.InitializeConnection(host, rig.HostConnection);
            session.InitializeConnection(guest, rig.ConnectionOf(rig.Clients[0]));
        });
        var (hostHud, guestHud) = (Hud(rig.Server.World), Hud(rig.Clients[0].World));
        var ui = rig.Spawn(Channels, Vector2.Zero).GetComponent<NetworkUIUpdater>()!;
        rig.OnServer(() => ui.SetChatType(NetworkUIUpdater.ChatType.All));
        rig.StepUntil(() => guestHud.MessageButtonShown && hostHud.MessageButtonShown, "the chat opened");

        var chat = hostHud.chatUI!;
        Click(rig, rig.Server.World, chat.messageButton!);
        Assert.True(chat.InputVisible);
        // The padding checks trimming: the guest must receive "gg wp" without the outer spaces.
        chat.messageInput!.Text = "  gg wp  ";
        Click(rig, rig.Server.World, chat.messageSendButton!);
        Assert.False(chat.InputVisible);

        // Waiting on both counts lets the message cross the network before the text is compared.
        rig.StepUntil(() => hostHud.Messages.Count == 1 && guestHud.Messages.Count == 1, "the line everywhere");
        Assert.Equal(["Host(全部): gg wp"], guestHud.Messages);
        Assert.Single(guestHud.chatUI!.MessageItems);
    }
}
