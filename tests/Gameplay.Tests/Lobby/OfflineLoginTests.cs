using Code.ApiEntity;
using Manager;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>A player set with no backend at all, as offline practice and LAN play do, asks the backend nothing.</summary>
public sealed class OfflineLoginTests
{
    [Fact]
    public void Setting_a_player_without_a_backend_fetches_nothing_and_throws_nothing()
    {
        var world = new EngineWorld("offline");
        using var current = world.MakeCurrent();
        var loop = new EngineLoop(world);
        world.SetService(PreferenceStore.InMemory());
        var account = new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        new GameObject("SkinEconomyManager", world).AddComponent<SkinEconomyManager>();
        new GameObject("FriendManager", world).AddComponent<FriendManager>();
        loop.Step(0f);

        account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 1, nickname = "offline" });
        loop.Step(0.1f);

        Assert.Equal(1, account.PlayerMetaInfo!.id);
    }
}
