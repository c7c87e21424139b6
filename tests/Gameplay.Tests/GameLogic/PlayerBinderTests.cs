using GameLogic;
using QEX.Engine;
using QEX.Gameplay.Tests.Character;
using QEX.Net;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class PlayerBinderTests
{
    [Fact]
    public void BindingStateAndItsEventFollowEveryBindAndUnbind()
    {
        using var s = new CharacterSession(clients: 1);
        var client = s.Clients[0];
        var binder = new GameObject("Binder", client.World).AddComponent<PlayerBinder>();
        var events = 0;
        void Count() => events++;
        PlayerBindingEvents.Of(client.World).OnBoundPlayerChanged += Count;
        try
        {
            Assert.Same(binder, PlayerBinder.InstanceIn(client.World));
            Assert.Null(binder.BoundPlayer);
            Assert.False(binder.BindControl);

            var first = s.Spawn().GetComponent<NetworkObject>()!.ObjectId;
            var second = s.Spawn().GetComponent<NetworkObject>()!.ObjectId;
            binder.BindPlayer(first, bindControl: true);
            Assert.Equal((first, true, 1), (binder.BoundPlayer!.ObjectId, binder.BindControl, events));

            binder.BindPlayer(first, bindControl: true);
            Assert.Equal(1, events);
            binder.BindPlayer(first, bindControl: false);
            Assert.Equal((first, false, 3), (binder.BoundPlayer!.ObjectId, binder.BindControl, events));
            binder.BindPlayer(second, bindControl: false);
            Assert.Equal((second, 5), (binder.BoundPlayer!.ObjectId, events));

            // A despawned character reads as none, silently; a later unbind has nothing to release.
            s.OnServer(() => s.Server.Server.Despawn(s.Server.Server.Objects[second]));
            s.Session.Step(4);
            Assert.Null(binder.BoundPlayer);
            binder.UnbindPlayer();
            Assert.Equal(5, events);

            binder.BindPlayer(first, bindControl: true);
            EngineObject.DestroyImmediate(binder.GameObject);
            Assert.Equal(7, events);
            Assert.Null(PlayerBinder.InstanceIn(client.World));
        }
        finally
        {
            PlayerBindingEvents.Of(client.World).OnBoundPlayerChanged -= Count;
            if (binder.GameObject.IsAlive) EngineObject.DestroyImmediate(binder.GameObject);
        }
    }
}
