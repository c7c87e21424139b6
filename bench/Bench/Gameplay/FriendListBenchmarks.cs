using System.Numerics;
using BenchmarkDotNet.Attributes;
using Code.ApiEntity;
using Code.HotUpdate;
using Code.Resource;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace QEX.Bench.Gameplay;

/// <summary>
/// The friend list of 1,000 friends scrolled 100 px a frame (to the end, then from the top again): the
/// virtualised list with its pooled rows against a naive list that lays out and fills all 1,000 rows every
/// frame; and 10,000 relation lookups queued, taken in batches of 200 and answered. Run with
/// --filter '*FriendList*' (it carries its own in-process job).
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class FriendListBenchmarks
{
    private const int Friends = 1000;
    private const float ItemHeight = 110f;
    private const float Spacing = 10f;
    private const float Padding = 10f;
    private const float Step = 100f;

    private EngineWorld _world = null!;
    private FriendListView _view = null!;
    private List<FriendInfo> _friends = null!;
    private List<FriendItem> _naiveRows = null!;
    private float _scroll;
    private float _naiveScroll;
    private readonly FriendRelationCache _relations = new();
    private long[] _ids = null!;
    private List<FriendRelationInfo?>[] _answers = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _world = new EngineWorld("friend-list-bench");
        using var _ = _world.MakeCurrent();
        // The content loader is ready, as in the lobby: the title plates' catalog is looked up once.
        ResourceProviders.Of(_world).Initialize(new ResourcesResProvider());
        _friends = Enumerable.Range(0, Friends).Select(i => new FriendInfo
        {
            id = i + 1, nickname = "好友" + i, nicknameColor = i % 3 == 0 ? "#FFAA00" : null, level = 1 + i % 60, online = i % 2 == 0, inGame = i % 5 == 0,
            equippedTitle = i % 4 == 0 ? new EquippedTitleInfo { name = "老兵", rarity = "EPIC" } : null,
        }).ToList();
        var template = new Prefab("FriendItem", Row);
        _view = List(template);
        _view.SetItems(_friends, FriendPanelMode.Invite, null, null, null);
        var naive = new GameObject("Naive", _world);
        _naiveRows = Enumerable.Range(0, Friends).Select(_ => template.Instantiate(Vector3.Zero, Quaternion.Identity, naive.Transform, _world).GetComponent<FriendItem>()!).ToList();

        _ids = Enumerable.Range(0, 10_000).Select(i => 1_000_000L + i).ToArray();
        _answers = _ids.Chunk(200).Select(batch => batch.Select(id => (FriendRelationInfo?)new FriendRelationInfo { playerId = id, relation = id % 7 == 0 ? "FRIEND" : "NONE" }).ToList()).ToArray();
    }

    /// <summary>One frame of the virtualised list: scrolled 100 px further, its rows in view placed and the new ones filled.</summary>
    [Benchmark]
    public int VirtualScrollFrame()
    {
        _scroll = _scroll + Step > _view.content!.SizeDelta.Y ? 0f : _scroll + Step;
        _view.ScrollTo(_scroll);
        return _view.Shown.Count;
    }

    /// <summary>The same frame laying out and filling every row, as a list without virtualisation does.</summary>
    [Benchmark(Baseline = true)]
    public int NaiveScrollFrame()
    {
        _naiveScroll = _naiveScroll + Step > Friends * (ItemHeight + Spacing) ? 0f : _naiveScroll + Step;
        for (var i = 0; i < _naiveRows.Count; i++)
        {
            var rect = RectTransform.Of(_naiveRows[i].GameObject);
            rect.AnchoredPosition = new Vector2(0f, _naiveScroll - FriendListVirtualLayout.ItemTop(i, ItemHeight, Spacing, Padding));
            _naiveRows[i].SetData(_friends[i], FriendPanelMode.Invite, null, null, null, false);
        }
        return _naiveRows.Count;
    }

    /// <summary>
    /// 10,000 rows asking for relations nobody knows yet, sent 200 to a batch, every batch answered, on the
    /// session's one cache (forgotten first, as a friend-list change does).
    /// </summary>
    [Benchmark]
    public int TenThousandRelationLookups()
    {
        var cache = _relations;
        cache.Clear();
        var answered = 0;
        void Answer(string relation) => answered++;
        foreach (var id in _ids) cache.TryGetOrQueue(id, Answer);
        for (var batch = 0; cache.PendingCount > 0; batch++)
        {
            var ids = cache.TakePendingBatch(200);
            cache.Apply(_answers[batch], ids);
        }
        return answered;
    }

    private FriendListView List(Prefab template)
    {
        var root = new GameObject("List", _world);
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var viewport = RectTransform.Of(new GameObject("Viewport", _world));
        viewport.Transform.SetParent(root.Transform, worldPositionStays: false);
        viewport.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 760f));
        var content = RectTransform.Of(new GameObject("Content", _world));
        content.Transform.SetParent(viewport.Transform, worldPositionStays: false);
        content.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1f);
        var view = root.AddComponent<FriendListView>();
        (view.viewport, view.content, view.itemTemplate, view.itemHeight, view.spacing, view.paddingTop, view.paddingBottom) = (viewport, content, template, ItemHeight, Spacing, Padding, Padding);
        root.SetActive(true);
        return view;
    }

    /// <summary>A friend row as the shipped template has it: texts, a title badge and three buttons.</summary>
    private static void Row(GameObject row)
    {
        GameObject Child(string name) => Prefab.Child(row, name);
        var item = row.AddComponent<FriendItem>();
        row.AddComponent<Image>();
        item.nicknameText = Child("Nickname").AddComponent<Text>();
        item.levelText = Child("Level").AddComponent<Text>();
        item.statusText = Child("Status").AddComponent<Text>();
        var badge = Child("Title");
        item.titleBadge = badge.AddComponent<TitleBadge>();
        item.titleBadge.plateImage = badge.AddComponent<Image>();
        item.titleBadge.titleText = Prefab.Child(badge, "Name").AddComponent<Text>();
        item.deleteButton = Child("Delete").AddComponent<Button>();
        item.inviteButton = Child("Invite").AddComponent<Button>();
        item.giftButton = Child("Gift").AddComponent<Button>();
    }
}
