/*
 * Drives the quick chat, friend and title panels of the shipped content by setting their input
 * fields and invoking their buttons' click events, without a mouse or a window. Run prepares a
 * world with the content started and hands the test a PanelManager. The tests that need server
 * data also start a local backend, sign dev1 in and pump the loop until the replies have arrived.
 * Controls are addressed by slash-separated child paths, so renaming a child in a prefab breaks
 * the tests that use it.
 */
using System.Numerics;
using Boot;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped social panels of the client package, driven through their own fields and buttons.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class SocialPanelsTests
{
    [Fact]
    public void Quick_chat_settings_store_nothing_while_a_phrase_is_refused_and_clearing_asks_first()
    {
        Run(panels =>
        {
            // Run gives the world an in-memory preference store, so no phrases saved on the
            // machine show up here: the eight fields hold the four defaults and four blanks.
            QuickChatData.EnsureDefaults();
            var panel = (BasePanel)panels.ShowPanel("QuickChatSettings")!;
            var fields = Fields(panel);
            Assert.Equal(["A点", "B点", "跟我来", "芜湖", "", "", "", ""], fields.Select(f => f.Text));

            // Sixteen characters, one over the limit of 15. Index 2 is the third phrase, hence the
            // 3 in the message below.
            fields[2].Text = "一二三四五六七八九十一二三四五六";
            fields[4].Text = "  集合 ";
            Press(panel, "Box/Save");
            Assert.Equal("第3条：快捷消息最多15个字符", Text(panel, "Box/Message"));
            // Saving is all or nothing: the valid phrase in field 4 is not stored either while
            // field 2 is refused.
            Assert.Equal("跟我来", QuickChatData.GetMessage(2));
            Assert.Equal("", QuickChatData.GetMessage(4));

            fields[2].Text = "掩护";
            Press(panel, "Box/Save");
            Assert.Equal(["A点", "B点", "掩护", "芜湖", "集合"], QuickChatData.GetNonEmptyMessages());
            // The saved phrase loses its surrounding spaces, and the field is rewritten to show
            // what was stored.
            Assert.Equal("集合", fields[4].Text);

            Press(panel, "Box/Clear");
            // Clear only opens a prompt, which takes the focus. The phrases are still stored at
            // this point and go when the prompt is confirmed.
            var prompt = (PromptPanel)panels.Core.CurrentFocusedPanel!;
            Assert.Equal(["A点", "B点", "掩护", "芜湖", "集合"], QuickChatData.GetNonEmptyMessages());
            prompt.Confirm();
            Assert.Empty(QuickChatData.GetNonEmptyMessages());
            Assert.All(fields, f => Assert.Equal("", f.Text));
        });
    }

    [Fact]
    public void The_friend_panel_takes_only_friend_code_characters_and_asks_for_six()
    {
        Run(panels =>
        {
            var panel = (BasePanel)panels.ShowPanel("Friend", FriendPanelMode.Invite)!;
            Assert.False(Find(panel, "Box/Social").GameObject.ActiveSelf);
            Assert.Equal("邀请好友", Text(panel, "Box/Title"));

            // The panel is hidden and shown again without a mode, and this time the social box is
            // visible.
            panels.HidePanel(panel);
            panel = (BasePanel)panels.ShowPanel("Friend")!;
            Assert.True(Find(panel, "Box/Social").GameObject.ActiveSelf);
            var search = Find(panel, "Box/Social/Search").GameObject.GetComponent<InputField>()!;
            search.Text = "ab-c01io9Zxyz";
            Assert.Equal("ABC9ZX", search.Text);
            // Two characters are short of a full code, so the panel answers by itself; this test
            // has no backend to ask.
            search.Text = "ab";
            Press(panel, "Box/Social/SearchButton");
            Assert.Equal("好友码为6位", Text(panel, "Box/Status"));
        });
    }

    [Fact]
    public async Task The_friend_panel_lists_friends_accepts_a_request_and_adds_a_player_by_friend_code()
    {
        await using var backend = QEX.Gameplay.Tests.TestSupport.DevBackendLink.StartServer();
        QEX.DevBackend.DevAccounts.Seed(backend, "pw");
        string dev2Code;
        long dev2Id;
        // The server works on its state from other threads, so reads from the test take the
        // state's gate.
        lock (backend.State.Gate) (dev2Code, dev2Id) = (backend.State.ProfileByUsername("dev2")!.FriendCode, backend.State.ProfileByUsername("dev2")!.Id);
        Run((loop, panels) =>
        {
            void Until(Func<bool> condition, string what) => QEX.Gameplay.Tests.TestSupport.DevBackendLink.PumpUntil(loop, condition, what);
            QEX.Gameplay.Tests.TestSupport.DevBackendLink.Connect(loop, backend);
            // Both managers exist and have been stepped once before the sign-in, so they are in
            // place when the login's messages arrive.
            var account = new GameObject("UserInfoManager", panels.World).AddComponent<global::Manager.UserInfoManager>();
            var friends = new GameObject("FriendManager", panels.World).AddComponent<global::Manager.FriendManager>();
            loop.Step(0f);
            // The sign-in is made on the server's side for the first session, so the client has to
            // be connected before this line. The loop then has to be pumped before the client
            // learns of it.
            backend.Accounts.SignInAsync(backend.Sessions[0], "dev1").GetAwaiter().GetResult();
            Until(() => account.IsLogin && friends.FriendList.Count == 2 && friends.PendingRequests.Count == 1, "dev1's friends and request");

            var panel = (BasePanel)panels.ShowPanel("Friend")!;
            // Opening the panel starts a refresh of the friend list, so the rows are read only
            // after it has finished and one more step has run.
            Until(() => !friends.FriendListLoading, "the panel's refresh");
            loop.Step(0f);
            var list = panel.GetComponentInChildren<FriendListView>()!;
            Assert.Equal(["远方的朋友", "市场商人"], list.Rows.Select(r => r!.nicknameText!.Value));
            Assert.All(list.Rows, r => Assert.True(r!.deleteButton!.GameObject.ActiveSelf));
            var request = Find(panel, "Box/Social/Requests").GetChild(0).GameObject.GetComponent<FriendRequestItem>()!;
            Assert.Equal("新来的", request.nicknameText!.Value);
            request.acceptButton!.OnClick.Invoke();
            // Waits for the manager's data and for the view as well: two friends plus the accepted
            // one make three, and the single request is gone.
            Until(() => friends.FriendList.Count == 3 && friends.PendingRequests.Count == 0 && list.ItemCount == 3, "the accepted friend in the list");
            Assert.Equal(0, Find(panel, "Box/Social/Requests").ChildCount);

            var search = Find(panel, "Box/Social/Search").GameObject.GetComponent<InputField>()!;
            // Typed in lower case to show that a real friend code passes the field's filter whole
            // and comes out in upper case.
            search.Text = dev2Code.ToLowerInvariant();
            Assert.Equal(dev2Code, search.Text);
            Press(panel, "Box/Social/SearchButton");
            Until(() => panels.Core.CurrentFocusedPanel is PromptPanel, "the search result's prompt");
            var prompt = (PromptPanel)panels.Core.CurrentFocusedPanel!;
            // Only the end of the message is compared, which leaves the markup in front of the
            // name open.
            Assert.EndsWith("开发者二</color>\n确定要添加为好友吗？", prompt.messageText!.Value, StringComparison.Ordinal);
            prompt.Confirm();
            Until(() =>
            {
                lock (backend.State.Gate) return backend.State.State.FriendRequests.Any(r => r.ReceiverId == dev2Id);
            }, "the request to dev2");
            Assert.Equal("已发送好友申请", Text(panel, "Box/Status"));
        });
    }

    [Fact]
    public async Task The_title_panel_shows_the_players_titles_worn_one_first_and_a_row_takes_it_off_through_the_backend()
    {
        await using var backend = QEX.Gameplay.Tests.TestSupport.DevBackendLink.StartServer();
        QEX.DevBackend.DevAccounts.Seed(backend, "pw");
        Run((loop, panels) =>
        {
            void Until(Func<bool> condition, string what) => QEX.Gameplay.Tests.TestSupport.DevBackendLink.PumpUntil(loop, condition, what);
            QEX.Gameplay.Tests.TestSupport.DevBackendLink.Connect(loop, backend);
            var account = new GameObject("UserInfoManager", panels.World).AddComponent<global::Manager.UserInfoManager>();
            loop.Step(0f);
            backend.Accounts.SignInAsync(backend.Sessions[0], "dev1").GetAwaiter().GetResult();
            Until(() => account.IsLogin, "dev1's login");

            var panel = (BasePanel)panels.ShowPanel("Title")!;
            // Reads the rows from the hierarchy on every call, so rows rebuilt after a reply are
            // seen. The variable rows below keeps the ones from before the click.
            List<TitleItem> Rows() => Enumerable.Range(0, Find(panel, "Box/List").ChildCount)
                .Select(i => Find(panel, "Box/List").GetChild(i).GameObject.GetComponent<TitleItem>()!).ToList();
            Until(() => Rows().Count > 1, "dev1's titles");
            var rows = Rows();
            Assert.Equal(("DEVELOPER", "卸下"), (rows[0].Title!.code, rows[0].actionText!.Value));
            // OrderBy is stable, so this holds exactly when the rows already stand in SortGroup
            // order; titles of the same group may keep any order among themselves.
            Assert.Equal(rows.Select(r => r.Title!).OrderBy(TitleDisplayFormat.SortGroup).Select(t => t.code), rows.Select(r => r.Title!.code));

            rows[0].actionButton!.OnClick.Invoke();
            // Asserted before the loop is pumped again, so the reply cannot have been handled yet:
            // a click locks the buttons of all rows while it is pending.
            Assert.All(rows, r => Assert.False(r.actionButton!.Interactable));
            Until(() => Rows().Exists(r => r.Title!.code == "DEVELOPER" && !r.Title.equipped), "the title taken off");
            Assert.Equal("装备", Rows().Single(r => r.Title!.code == "DEVELOPER").actionText!.Value);
            Assert.All(Rows(), r => Assert.True(r.actionButton!.Interactable));
        });
    }

    private static void Run(Action<PanelManager> body) => Run((_, panels) => body(panels));

    /// <summary>
    /// The preference store and the screen size are set before the content starts. The panel
    /// manager is created after the wait for the client assembly, and the world stays current for
    /// the whole body.
    /// </summary>
    private static void Run(Action<EngineLoop, PanelManager> body)
    {
        var scene = new WindowTestScene("social-panels", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        UiSystem.Of(scene.World).ScreenSize = new Vector2(1920f, 1080f);
        scene.StartShippedContent();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            using var _ = scene.World.MakeCurrent();
            body(scene.Loop, new GameObject("PanelManager", scene.World).AddComponent<PanelManager>());
        }
        finally
        {
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Lists the fields in child order, so a field's position is the index of its phrase in
    /// QuickChatData.
    /// </summary>
    private static List<InputField> Fields(BasePanel panel) =>
        Enumerable.Range(0, Find(panel, "Box/Fields").ChildCount).Select(i => Find(panel, "Box/Fields").GetChild(i).GameObject.GetComponent<InputField>()!).ToList();

    private static void Press(BasePanel panel, string path) => Find(panel, path).GameObject.GetComponent<Button>()!.OnClick.Invoke();

    private static string Text(BasePanel panel, string path) => Find(panel, path).GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Walks down one child name at a time from the panel's root: "Box/Title" finds Box, then Title
    /// inside it. A missing step throws with the whole path, which names the control instead of
    /// failing later on a null.
    /// </summary>
    private static Transform Find(BasePanel panel, string path)
    {
        var found = panel.Transform;
        foreach (var name in path.Split('/')) found = found.Find(name) ?? throw new InvalidOperationException("no " + path + " in " + panel.Name);
        return found;
    }
}
