/*
 * Covers the pool of prefab copies, the PoolObject marker that ties a copy to its pool, and
 * ConcurrentPlayBudget, which limits how many items are held at once. A copy goes out through Get,
 * comes back through Recycle, and waits inactive under a holder object until the next Get. xUnit
 * builds a new instance of the class for each test, so the world and prefab are not shared between
 * tests.
 */
using CommonUtil;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class GameObjectPoolTests
{
    private readonly EngineWorld _world = new("pool");
    private readonly Prefab _spark = new("Spark", _ => { });

    private GameObjectPool Pool() => new(_spark, dontDestroyOnLoad: false, _world);

    [Fact]
    public void First_copy_is_made_at_the_root_and_joins_the_holder_when_recycled()
    {
        var pool = Pool();
        var first = pool.Get()!;
        Assert.Null(first.Transform.Parent);
        Assert.Same(pool, first.GetComponent<PoolObject>()!.Pool);

        pool.Recycle(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal("Pool_Spark", first.Transform.Parent!.GameObject.Name);

        // Without a parent argument, a reused copy stays under the holder where it waited and is
        // just switched on, whereas a newly made one stands at the root.
        var again = pool.Get()!;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(pool.PoolParent!.Transform, again.Transform.Parent);
    }

    [Fact]
    public void Copies_are_reused_oldest_first_skipping_destroyed_ones()
    {
        var pool = Pool();
        var parent = new GameObject("parent", _world).Transform;
        var a = pool.Get(parent)!;
        var b = pool.Get(parent)!;
        var c = pool.Get(parent)!;
        pool.Recycle(a);
        pool.Recycle(b);
        pool.Recycle(c);
        // The queue holds a, b, c when a is destroyed. Get passes over the dead entry and gives b,
        // then c, and makes a new copy once nothing waits.
        EngineObject.DestroyImmediate(a);

        Assert.Same(b, pool.Get(parent));
        Assert.Same(c, pool.Get(parent));
        Assert.Same(parent, c.Transform.Parent);
        var fresh = pool.Get(parent)!;
        Assert.NotSame(a, fresh);
        Assert.Equal("Spark(Clone)", fresh.Name);
    }

    [Fact]
    public void Bad_recycles_only_warn()
    {
        var pool = Pool();
        // Built from the same prefab, so the refusal below shows that a copy belongs to its pool
        // and not to its template.
        var other = new GameObjectPool(_spark, false, _world);
        var mine = pool.Get()!;
        var foreign = other.Get()!;
        var plain = new GameObject("plain", _world);
        using var log = new LogCapture();

        // One null, two objects from outside the pool (one with another pool's marker, one with
        // none) and one double return give one, two and one warnings. The second return of the
        // same copy doesn't queue it again, so one copy waits.
        pool.Recycle(null);
        pool.Recycle(foreign);
        pool.Recycle(plain);
        pool.Recycle(mine);
        pool.Recycle(mine);

        Assert.True(log.HasLineEnding(LogLevel.Warning, "Recycling object is null. This might indicate a bug in the pooling system."));
        Assert.Equal(2, log.At(LogLevel.Warning).Count(l => l.EndsWith("Recycling object does not belong to this pool. This might indicate a bug in the pooling system.", StringComparison.Ordinal)));
        Assert.True(log.HasLineEnding(LogLevel.Warning, "Recycling object is already in the pool. This might indicate a bug in the pooling system."));
        Assert.Equal(1, pool.CountInactive);
        Assert.True(foreign.ActiveSelf);
    }

    [Fact]
    public void A_failing_copy_logs_and_gives_nothing()
    {
        // The template's set-up throws, and Get turns that into an error line and a null result,
        // so callers have to check for null.
        var broken = new GameObjectPool(new Prefab("Broken", _ => throw new InvalidOperationException("gone")), false, _world);
        using var log = new LogCapture();
        Assert.Null(broken.Get());
        Assert.True(log.HasLineEnding(LogLevel.Error, "GameObjectPool.GetOrCreate: Instantiate returned null. Prefab 'Broken' may have been destroyed."));
    }

    [Fact]
    public void Missing_template_is_refused_and_clear_destroys_only_waiting_copies()
    {
        Assert.Equal("prefab", Assert.Throws<ArgumentNullException>(() => new GameObjectPool(null!, false)).ParamName);

        var pool = Pool();
        var waiting = pool.Get()!;
        // Still handed out when Clear runs, so it stays alive and remains in its user's hands.
        var inUse = pool.Get()!;
        pool.Recycle(waiting);
        pool.Clear();
        Assert.False(waiting.IsAlive);
        Assert.True(inUse.IsAlive);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void Pool_object_without_pool_destroys_its_object()
    {
        var go = new GameObject("orphan", _world);
        // Added by hand and not by a pool, so the marker has no pool to return to.
        var marker = go.AddComponent<PoolObject>();
        using var log = new LogCapture();
        marker.Recycle();
        Assert.False(go.IsAlive);
        Assert.True(log.HasLineEnding(LogLevel.Warning, "Pool is null. Destroying object instead of recycling. This might indicate a bug in the pooling system."));
    }

    [Fact]
    public void Budget_evicts_oldest_and_re_adding_moves_to_newest()
    {
        var budget = new ConcurrentPlayBudget<string>();
        budget.Add("a", 2);
        budget.Add("b", 2);
        // Adding "a" again makes it the newest, which leaves "b" as the oldest; "c" then exceeds
        // the limit of 2 and pushes "b" out.
        budget.Add("a", 2);
        budget.Add("c", 2);
        Assert.Equal(new[] { "b" }, budget.Evicted);
        Assert.Equal(2, budget.Count);

        // A null adds nothing but still empties the list of evicted items from the previous call.
        budget.Add(null, 2);
        Assert.Empty(budget.Evicted);
        // A limit of 0 means no limit, so ten more join "a" and "c" to make 12. Adding "y" with a
        // limit of 10 makes 13, so the three oldest leave in one call.
        for (var i = 0; i < 10; i++) budget.Add("x" + i, 0);
        Assert.Equal(12, budget.Count);
        budget.Add("y", 10);
        Assert.Equal(new[] { "a", "c", "x0" }, budget.Evicted);

        budget.Remove("absent");
        budget.Clear();
        Assert.Equal(0, budget.Count);
        Assert.Empty(budget.Evicted);
    }
}
