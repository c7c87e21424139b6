/*
 * Pins down when the engine calls a component's lifecycle hooks: on creation, activation,
 * disabling, destruction, scene loads and prefab instantiation. Most tests attach Recorder
 * components that write "label.hook" lines to one shared journal, step the loop, and compare the
 * journal with the expected order. Probe runs a callback from inside Awake, and Reviver switches
 * its object back on from OnDisable, to test changes made in the middle of a hook. Tests that
 * clear the journal do so to judge only the calls that follow.
 */
using Xunit;

namespace QEX.Engine.Tests.Core;

public class LifecycleTests
{
    private static (EngineLoop loop, List<string> journal) NewLoop()
    {
        var loop = new EngineLoop(new EngineWorld("test"));
        // With a fixed step of 1 s, the short 0.01 s frames used here reach no FixedUpdate, which
        // keeps those lines out of the expected journals.
        loop.World.Time.FixedDeltaTime = 1f;
        return (loop, new List<string>());
    }

    private static Recorder Add(EngineWorld world, List<string> journal, string label, GameObject? obj = null)
    {
        // The GameObject constructor below is given no world, so the world has to be current while
        // it runs.
        using var _ = world.MakeCurrent();
        obj ??= new GameObject(label);
        return Recorder.AddTo(obj, journal, label);
    }

    [Fact]
    public void FirstFrameRunsStartThenFixedThenUpdateThenLate()
    {
        var (loop, journal) = NewLoop();
        // Matches the fixed step to the frame length, so the single frame holds exactly one
        // FixedUpdate.
        loop.World.Time.FixedDeltaTime = 0.02f;
        Add(loop.World, journal, "A");

        loop.Step(0.02f);

        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, journal);
    }

    [Fact]
    public void ComponentAddedDuringStartWakesAtOnceAndStartsBeforeAnyUpdate()
    {
        var (loop, journal) = NewLoop();
        var a = Add(loop.World, journal, "A");
        // B joins the object that is being started. Its Awake and OnEnable are logged inside A's
        // Start callback, while its Start waits until that callback has returned but still comes
        // before A.Update.
        a.OnStart = r => Add(loop.World, journal, "B", r.GameObject);

        loop.Step(0.01f);

        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "B.Awake", "B.OnEnable", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, journal);
    }

    [Fact]
    public void ObjectDestroyedDuringUpdateGetsNoMoreCallsAndRunsItsHooksOnce()
    {
        var (loop, journal) = NewLoop();
        var a = Add(loop.World, journal, "A");
        var b = Add(loop.World, journal, "B");
        var child = Add(loop.World, journal, "C");
        child.Transform.SetParent(b.Transform);
        // This runs again in the second step, when B is already dead; the checks after that step
        // show that a repeated Destroy does not repeat OnDestroy.
        a.OnUpdate = _ => EngineObject.Destroy(b.GameObject);
        loop.Step(0.01f);
        journal.Clear();

        Assert.False(b.IsAlive);
        Assert.False(child.GameObject.IsAlive);
        loop.Step(0.01f);
        Assert.DoesNotContain("B.Update", journal);
        Assert.DoesNotContain("B.OnDestroy", journal);

        // A fresh loop keeps the journal of the very frame in which the destruction happens. X was
        // added first and updates first, so Y must lose its Update in that same frame and still
        // get OnDisable before OnDestroy, once each.
        var (loop2, j2) = NewLoop();
        var x = Add(loop2.World, j2, "X");
        var y = Add(loop2.World, j2, "Y");
        x.OnUpdate = _ => EngineObject.Destroy(y.GameObject);
        loop2.Step(0.01f);
        Assert.DoesNotContain("Y.Update", j2);
        Assert.Equal(1, j2.Count(e => e == "Y.OnDisable"));
        Assert.Equal(1, j2.Count(e => e == "Y.OnDestroy"));
        Assert.True(j2.IndexOf("Y.OnDisable") < j2.IndexOf("Y.OnDestroy"));
        Assert.DoesNotContain(y.GameObject, loop2.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        var (loop, journal) = NewLoop();
        using var _ = loop.World.MakeCurrent();
        var obj = new GameObject("sleeper");
        // Switching the object off before adding the component holds back Awake, which leaves time
        // to set the journal and label by hand.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = "S";
        loop.Step(0.01f);
        Assert.Empty(journal);

        obj.SetActive(true);
        loop.Step(0.01f);
        obj.SetActive(false);
        Assert.Equal(new[] { "S.Awake", "S.OnEnable", "S.Start", "S.Update", "S.LateUpdate", "S.OnDisable" }, journal);
        Assert.Same(r, obj.GetComponent<Recorder>());
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesButIsDestroyedWithoutDisable()
    {
        var (loop, journal) = NewLoop();
        var r = Add(loop.World, journal, "D");
        // Disabling logs D.OnDisable at once, before any frame, so Start never comes. The later
        // destruction must then add OnDestroy alone, without a second OnDisable.
        r.Enabled = false;
        loop.Step(0.01f);
        EngineObject.DestroyImmediate(r.GameObject);
        Assert.Equal(new[] { "D.Awake", "D.OnEnable", "D.OnDisable", "D.OnDestroy" }, journal);
    }

    [Fact]
    public void PersistentObjectSurvivesSceneLoadWhileOthersAreDestroyed()
    {
        var (loop, journal) = NewLoop();
        var world = loop.World;
        // The builder runs when the scene is loaded, so N does not exist during the first step.
        world.Scenes.Register("Next", _ => Add(world, journal, "N"));
        var keeper = Add(world, journal, "K");
        var goner = Add(world, journal, "G");
        GameObject.DontDestroyOnLoad(keeper.GameObject);
        loop.Step(0.01f);
        journal.Clear();

        var next = world.Scenes.LoadScene("Next");
        loop.Step(0.01f);

        Assert.True(keeper.IsAlive);
        Assert.False(goner.IsAlive);
        Assert.Contains("G.OnDestroy", journal);
        Assert.Contains("K.Update", journal);
        Assert.Contains("N.Start", journal);
        Assert.Equal("Next", next.Name);
        // Surviving the load means having moved: the keeper belongs to the persistent scene, not
        // to the one just loaded.
        Assert.Same(world.Scenes.PersistentScene, keeper.GameObject.Scene);
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadScene("Missing"));
    }

    [Fact]
    public void TemplateInstancesWakeAfterEveryComponentIsPresent()
    {
        var world = new EngineWorld();
        Recorder? seenByAwake = null;
        var prefab = new Prefab("Crate", go =>
        {
            // The probe is added before the child exists, yet its Awake must find the child's
            // recorder. That works only if waking is held back until the whole builder has run.
            go.AddComponent<Probe>().Check = p => seenByAwake = p.GetComponentInChildren<Recorder>();
            var child = Prefab.Child(go, "Lid");
            child.AddComponent<Recorder>().Label = "lid";
        });
        using var _ = world.MakeCurrent();
        var instance = prefab.Instantiate();

        Assert.Equal("Crate(Clone)", instance.Name);
        Assert.NotNull(seenByAwake);
        Assert.Equal("lid", seenByAwake!.Label);
        // The recorder was given no journal, so this reads its own default list. The label was set
        // inside the builder, before the delayed Awake, hence "lid.Awake" and not ".Awake".
        Assert.Contains("lid.Awake", seenByAwake.Journal);
    }

    [Fact]
    public void ComponentLookupFindsInterfacesOnSelfParentAndChildren()
    {
        var world = new EngineWorld();
        using var _ = world.MakeCurrent();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        root.AddComponent<Probe>();
        var rec = child.AddComponent<Recorder>();

        Assert.NotNull(child.GetComponentInParent<IProbe>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        child.SetActive(false);
        // The default search skips children that are inactive; the next line finds the same
        // recorder by asking for them.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void ComponentThatSwitchesItsObjectOffInAwakeStopsTheOthersWaking()
    {
        var (loop, journal) = NewLoop();
        using var _ = loop.World.MakeCurrent();
        var obj = new GameObject("self-hiding");
        obj.SetActive(false);
        // The probe comes first on the object, so its Awake switches the object off before the
        // recorder's turn. The recorder must then get neither Awake nor OnEnable.
        obj.AddComponent<Probe>().Check = p => p.GameObject.SetActive(false);
        var later = obj.AddComponent<Recorder>();
        later.Journal = journal;
        later.Label = "L";

        obj.SetActive(true);
        Assert.False(obj.ActiveSelf);
        Assert.Empty(journal);

        // Without the callback nothing switches the object off again, so the second activation
        // reaches the recorder, whose first Awake is still owed.
        obj.GetComponent<Probe>()!.Check = null;
        obj.SetActive(true);
        Assert.Equal(new[] { "L.Awake", "L.OnEnable" }, journal);
    }

    /// <summary>
    /// Undoes the first deactivation of its object from within OnDisable.
    /// </summary>
    private sealed class Reviver : Component
    {
        public bool Armed = true;

        protected override void OnDisable()
        {
            if (!Armed) return;
            // Cleared before the reactivation so that this happens once; the test's second
            // SetActive(false) then takes full effect.
            Armed = false;
            GameObject.SetActive(true);
        }
    }

    [Fact]
    public void AnObjectReactivatedFromOnDisableEndsActiveWithEveryComponentEnabledAndItsColliderInPhysics()
    {
        var (loop, journal) = NewLoop();
        using var _ = loop.World.MakeCurrent();
        var wall = new GameObject("wall");
        // Added ahead of the recorder so that its OnDisable comes first and the reactivation
        // happens before After and Child have been told to disable.
        wall.AddComponent<Reviver>();
        wall.AddComponent<BoxCollider2D>().Size = new System.Numerics.Vector2(1f, 4f);
        var after = Add(loop.World, journal, "After", wall);
        var child = Add(loop.World, journal, "Child");
        child.Transform.SetParent(wall.Transform);
        loop.Step(0.01f);
        journal.Clear();

        wall.SetActive(false);

        Assert.True(wall.ActiveInHierarchy);
        Assert.All(new Component[] { after, child }, c => Assert.True(c.IsActiveAndEnabled));
        // The deactivation was overtaken before it reached these two, so they must not see an
        // OnDisable that no OnEnable would follow.
        Assert.DoesNotContain("After.OnDisable", journal);
        Assert.DoesNotContain("Child.OnDisable", journal);
        // The ray runs from x = -5 to x = 5 along y = 0, through the wall at the origin. A hit
        // proves the collider is back in physics, and the same ray finds nothing once the wall is
        // off for good.
        var hit = loop.World.Physics.Raycast(new System.Numerics.Vector2(-5f, 0f), System.Numerics.Vector2.UnitX, 10f, ~0);
        Assert.Same(wall, hit.Collider?.GameObject);

        journal.Clear();
        wall.SetActive(false);
        Assert.Equal(new[] { "After.OnDisable", "Child.OnDisable" }, journal);
        Assert.Null(loop.World.Physics.Raycast(new System.Numerics.Vector2(-5f, 0f), System.Numerics.Vector2.UnitX, 10f, ~0).Collider);
    }

    public interface IProbe;

    public class Probe : Component, IProbe
    {
        /// <summary>
        /// Has to be set before Awake to have an effect, so tests use it on an inactive object or
        /// inside a prefab builder.
        /// </summary>
        public Action<Probe>? Check { get; set; }
        protected override void Awake() => Check?.Invoke(this);
    }
}
