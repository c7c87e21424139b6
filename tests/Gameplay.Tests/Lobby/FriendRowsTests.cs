/*
 * Exercises a friend row on its own and then the scrolling list that recycles such rows. The row
 * tests build one FriendItem by hand through MakeRow, bind it with SetData and read its texts,
 * colours and active buttons. The list test builds a FriendListView through List, feeds it far
 * more friends than fit and compares the visible range, the row positions and the number of
 * distinct row objects. Everything is created in one EngineWorld, made current before a test body
 * runs and released in Dispose.
 */
using System.Numerics;
using Code.ApiEntity;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The friend row's texts and buttons, and the virtualised list that reuses rows as it scrolls.</summary>
public sealed class FriendRowsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no objects carry over from one case
    /// to the next.
    /// </summary>
    private readonly EngineWorld _world = new("friend-rows");
    private readonly CurrentWorldScope _current;

    public FriendRowsTests() => _current = _world.MakeCurrent();

    /// <summary>
    /// For an invite list, being in the room outranks being in a game, which outranks online or
    /// offline. The invite button appears only for a friend who is online and in neither: true,
    /// true, true gives 已在房间中 and no button. The delete and gift cases show their button without
    /// that check, as the offline gift row proves.
    /// </summary>
    [Theory]
    [InlineData(FriendPanelMode.Delete, true, false, false, "在线", "D")]
    [InlineData(FriendPanelMode.Gift, false, false, false, "离线", "G")]
    [InlineData(FriendPanelMode.Invite, true, false, false, "在线", "I")]
    [InlineData(FriendPanelMode.Invite, false, false, false, "离线", "")]
    [InlineData(FriendPanelMode.Invite, true, true, false, "游戏中", "")]
    [InlineData(FriendPanelMode.Invite, true, true, true, "已在房间中", "")]
    [InlineData(FriendPanelMode.Invite, true, false, true, "已在房间中", "")]
    public void A_friend_row_shows_its_presence_and_the_button_of_the_lists_mode(FriendPanelMode mode, bool online, bool inGame, bool inRoom, string status, string buttons)
    {
        var row = Row();
        row.SetData(new FriendInfo { nickname = "Bob", online = online, inGame = inGame }, mode, null, null, null, inRoom);
        Assert.Equal(status, row.statusText!.Value);
        // Joins one letter per active button, so a single comparison proves both that the expected
        // button is shown and that the other two are hidden.
        Assert.Equal(buttons, (row.deleteButton!.GameObject.ActiveSelf ? "D" : "") + (row.giftButton!.GameObject.ActiveSelf ? "G" : "") + (row.inviteButton!.GameObject.ActiveSelf ? "I" : ""));
    }

    [Fact]
    public void A_friend_rows_nickname_takes_its_colour_or_keeps_the_rows_own_and_its_buttons_answer_with_the_friend()
    {
        var row = Row();
        var picked = new List<string>();
        var friend = new FriendInfo { nickname = "<b>Eve</b>", nicknameColor = "#00FF00", level = 7, online = true, equippedTitle = new EquippedTitleInfo { name = "老兵", rarity = "RARE" } };
        // The nickname holds markup and each callback records its own word, so the list reveals
        // which callback ran and which friend it received.
        row.SetData(friend, FriendPanelMode.Invite, f => picked.Add("delete " + f.nickname), f => picked.Add("invite " + f.nickname), null, false);
        Assert.Equal((Color.Green, "Lv.7", PlayerLevelFormat.LevelColor), (row.nicknameText!.Color, row.levelText!.Value, row.levelText.Color));
        // The markup must not reach the label unaltered, yet the callback below still gets the
        // friend's nickname exactly as supplied.
        Assert.DoesNotContain("<b>", row.nicknameText.Value, StringComparison.Ordinal);
        Assert.True(row.titleBadge!.GameObject.ActiveSelf);
        row.inviteButton!.OnClick.Invoke();
        // Clicking gift must add nothing and must not throw: the row is in invite mode and the
        // last callback was passed as null.
        row.giftButton!.OnClick.Invoke();
        Assert.Equal(["invite <b>Eve</b>"], picked);

        // Binds the same row again with poorer data, as happens when the list recycles it. The
        // unreadable colour must bring back the gray set in MakeRow, not leave Eve's green; the
        // unset level empties the label and the missing title hides the badge.
        row.SetData(new FriendInfo { nickname = "Ann", nicknameColor = "no colour" }, FriendPanelMode.Delete, null, null, null, false);
        Assert.Equal((Color.Gray, ""), (row.nicknameText.Color, row.levelText.Value));
        Assert.False(row.titleBadge.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_virtual_list_shows_only_the_rows_in_view_and_reuses_them_as_it_scrolls()
    {
        var view = List(viewportHeight: 300f);
        var friends = Enumerable.Range(0, 1000).Select(i => new FriendInfo { id = i, nickname = "F" + i }).ToList();
        view.SetItems(friends, FriendPanelMode.Delete, null, null, null);
        // End is exclusive. With a 300 high viewport, rows of 100, gaps of 10 and a top padding of
        // 20, the rows start at 20, 130, 240 and 350. Rows 0 to 2 are in view and row 3 is kept
        // ready just below, which gives 0 to 4.
        Assert.Equal(new VisibleRange(0, 4), view.Shown);
        // 1000 rows, 999 gaps and both paddings come to 110030, so the content has its full height
        // although only a handful of rows exist.
        Assert.Equal(1000 * 100f + 999 * 10f + 20f + 20f, view.content!.SizeDelta.Y);

        // Collects row objects by identity across 20 scroll positions; a list that created rows
        // instead of reusing them would make this set grow with the distance scrolled.
        var made = new HashSet<FriendItem>();
        for (var scroll = 0f; scroll < 2000f; scroll += 100f)
        {
            view.ScrollTo(scroll);
            foreach (var row in view.Rows) made.Add(row!);
            for (var i = view.Shown.Start; i < view.Shown.End; i++)
            {
                // Rows holds the visible rows in order from Shown.Start, so friend i sits at index
                // i minus Start.
                var row = view.Rows[i - view.Shown.Start]!;
                Assert.Same(friends[i], row.Friend);
                // Y grows upwards from the content's top edge, so a row further down has a more
                // negative position.
                Assert.Equal(-FriendListVirtualLayout.ItemTop(i, 100f, 10f, 20f), RectTransform.Of(row.GameObject).AnchoredPosition.Y);
            }
        }
        view.ScrollTo(250f);
        // The window covers 250 to 550. Row 1 ends at 230 and is out, row 2 spans 240 to 340, row
        // 4 starts at 460, and row 5 at 570 is the spare one below, hence 2 to 6.
        Assert.Equal(new VisibleRange(2, 6), view.Shown);
        Assert.True(made.Count <= 6, "rows are reused: " + made.Count);

        // Shrinking the list must cut the range at the item count, 3 instead of the 4 that would
        // fit. Counting active rows catches a leftover one still showing an old friend.
        view.SetItems(friends.Take(3).ToList(), FriendPanelMode.Delete, null, null, null);
        view.ScrollTo(0f);
        Assert.Equal(new VisibleRange(0, 3), view.Shown);
        Assert.Equal(3, view.Rows.Count(r => r!.GameObject.ActiveSelf));
    }

    public void Dispose() => _current.Dispose();

    private FriendItem Row() => MakeRow(_world);

    /// <summary>
    /// Keeps the holder inactive until all references are assigned, so the row becomes active only
    /// when it is fully wired.
    /// </summary>
    private static FriendItem MakeRow(EngineWorld world)
    {
        var holder = new GameObject("FriendItem", world);
        holder.SetActive(false);
        GameObject Child(string name)
        {
            var child = new GameObject(name, world);
            child.Transform.SetParent(holder.Transform, worldPositionStays: false);
            return child;
        }
        var row = holder.AddComponent<FriendItem>();
        row.nicknameText = Child("Nickname").AddComponent<Text>();
        // Set before activation because this is the row's own colour, the one a nickname without a
        // readable colour falls back to.
        row.nicknameText.Color = Color.Gray;
        row.levelText = Child("Level").AddComponent<Text>();
        row.statusText = Child("Status").AddComponent<Text>();
        var badge = Child("Title");
        row.titleBadge = badge.AddComponent<TitleBadge>();
        row.titleBadge.titleText = badge.AddComponent<Text>();
        (row.deleteButton, row.inviteButton, row.giftButton) = (Child("Delete").AddComponent<Button>(), Child("Invite").AddComponent<Button>(), Child("Gift").AddComponent<Button>());
        holder.SetActive(true);
        return row;
    }

    /// <summary>
    /// Builds the canvas, viewport and content around the view, again activating the root last so
    /// that the view never runs half configured.
    /// </summary>
    private FriendListView List(float viewportHeight)
    {
        var root = new GameObject("List", _world);
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var viewport = RectTransform.Of(new GameObject("Viewport", _world));
        viewport.Transform.SetParent(root.Transform, worldPositionStays: false);
        viewport.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600f, viewportHeight));
        var content = RectTransform.Of(new GameObject("Content", _world));
        content.Transform.SetParent(viewport.Transform, worldPositionStays: false);
        // Both vertical anchors lie on the viewport's top edge, so SizeDelta.Y is the content's
        // whole height. With the pivot at the top as well, the content grows downwards from there.
        content.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1f);
        var view = root.AddComponent<FriendListView>();
        (view.viewport, view.content, view.itemHeight, view.spacing, view.paddingTop, view.paddingBottom) = (viewport, content, 100f, 10f, 20f, 20f);
        // Template rows get only a nickname text, so scrolling also proves that a row can be bound
        // while its other widgets are unassigned.
        view.itemTemplate = new Prefab("FriendItem", o => o.AddComponent<FriendItem>().nicknameText = o.AddComponent<Text>());
        root.SetActive(true);
        return view;
    }
}
