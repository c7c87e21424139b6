/*
 * Tests two features that hang on the player's account, with a real local backend behind them. The
 * constructor connects the loop and creates the UserInfoManager; each test then adds the manager
 * it needs and steps once to start it. Level data comes from SetPlayerMetaInfo and backend pushes,
 * while phrases come from the configuration handed to UserConfig and go back through SaveToServer.
 * Received reads what the backend was actually sent.
 */
using Code;
using Code.ApiEntity;
using GameLogic;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Gameplay.Tests.Framework.UI;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The player's level as the local backend reports it, and the quick-chat phrases with their copy in the player configuration.</summary>
public sealed class PlayerLevelAndQuickChatTests : IDisposable
{
    private readonly PanelWorld _world = new();
    private readonly DevBackendServer _backend = DevBackendLink.StartServer();
    private readonly UserInfoManager _account;

    public PlayerLevelAndQuickChatTests()
    {
        DevBackendLink.Connect(_world.Loop, _backend);
        _account = new GameObject("UserInfoManager", _world.World).AddComponent<UserInfoManager>();
    }

    [Fact]
    public void The_level_is_one_until_known_then_follows_the_backend_and_is_forgotten_with_the_player()
    {
        var levels = new GameObject("PlayerLevelManager", _world.World).AddComponent<PlayerLevelManager>();
        var ups = new List<int>();
        levels.onLevelUp += ups.Add;
        _world.Step();
        Assert.Equal(1, levels.Level);
        // A reported level of 0 counts as unknown, so the level stays at 1.
        _account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 5, level = 0 });
        Assert.Equal(1, levels.Level);
        _account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 5, level = 4 });
        Assert.Equal(4, levels.Level);
        // Two players were set, so two requests are expected; even the one with level 0 triggers a
        // fetch.
        Assert.Equal(2, Received("GetPlayerLevel", 2).Length);

        DevBackendLink.Push(_backend, "UpdatePlayerLevel", JsonHelper.ToJson(new PlayerLevelInfo { level = 7, expInLevel = 30, expToNext = 100 }));
        DevBackendLink.Push(_backend, "PlayerLevelUp", "7");
        // The level-up is pushed after the level details, so once it has been counted the new
        // level is expected to be in place too.
        DevBackendLink.PumpUntil(_world.Loop, () => ups.Count == 1, "the level pushes");
        Assert.Equal((7, 7), (levels.Level, ups.Single()));
        // A null answer must not wipe a known level; only losing the player does that, below.
        levels.Apply(null);
        Assert.Equal(7, levels.Level);
        _account.SetPlayerMetaInfo(null);
        Assert.Null(levels.LevelInfo);
        Assert.Equal(1, levels.Level);
    }

    [Fact]
    public void Phrases_are_trimmed_checked_and_taken_from_the_configuration_copy_which_a_bad_value_leaves_alone()
    {
        var chat = new GameObject("QuickChatManager", _world.World).AddComponent<QuickChatManager>();
        _world.Step();
        Assert.Equal(["A点", "B点", "跟我来", "芜湖", "", "", "", ""], QuickChatData.GetAllMessages());

        Assert.True(QuickChatData.SetMessage(3, "  跟我来 "));
        Assert.Equal("跟我来", QuickChatData.GetMessage(3));
        // There are eight slots, 0 to 7, so index 8 is refused although the phrase itself is
        // valid. The next call fails for the opposite reason: a good slot, but a single character.
        Assert.False(QuickChatData.SetMessage(8, "跟我来"));
        Assert.False(QuickChatData.SetMessage(0, "A"));
        // Tests both sides of the limit: 16 characters give the message, while 15 give null, which
        // means valid.
        Assert.Equal("快捷消息最多15个字符", QuickChatData.ValidateMessage(new string('长', 16)));
        Assert.Null(QuickChatData.ValidateMessage(new string('长', 15)));
        Assert.Equal("快捷消息至少需要2个字符", QuickChatData.ValidateMessage("一"));

        // Ten entries meet eight slots: the last two are dropped, and the one-character "x" is
        // blanked while its neighbours keep their places.
        _account.UserConfig(new() { [QuickChatManager.ServerKey] = "[\"p0\",\"x\",\"p2\",\"\",\"p4\",\"p5\",\"p6\",\"p7\",\"p8\",\"p9\"]" });
        Assert.Equal(["p0", "", "p2", "", "p4", "p5", "p6", "p7"], QuickChatData.GetAllMessages());
        // Neither broken JSON nor a configuration without the key may disturb the phrases already
        // loaded.
        _account.UserConfig(new() { [QuickChatManager.ServerKey] = "{not json" });
        _account.UserConfig(new() { ["other"] = "1" });
        Assert.Equal("p0", QuickChatData.GetMessage(0));

        chat.SaveToServer();
        var sent = Received("UpdatePlayerConfig").Single();
        // Blank slots are left out of the saved copy, so eight slots with two empty ones are sent
        // as six phrases.
        Assert.Equal(new[] { QuickChatManager.ServerKey, "[\"p0\",\"p2\",\"p4\",\"p5\",\"p6\",\"p7\"]" }, sent.Parameters!.Select(p => p ?? ""));

        // Cleared slots stay cleared: the defaults come only once.
        chat.ClearAll();
        QuickChatData.EnsureDefaults();
        Assert.Empty(QuickChatData.GetNonEmptyMessages());
    }

    /// <summary>
    /// Blocks until the first session has received the command count times. The loop is not stepped
    /// meanwhile, so whatever sends the command must already have run.
    /// </summary>
    private BackendEnvelope[] Received(string command, int count = 1) =>
        _backend.WaitForSessionAsync(0).GetAwaiter().GetResult().WaitForCommandAsync(command, count).GetAwaiter().GetResult();

    public void Dispose()
    {
        _world.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
