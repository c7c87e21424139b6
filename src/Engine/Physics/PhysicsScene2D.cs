/*
 * Wraps one Aether world and keeps it and the engine's transforms in agreement. Register adds
 * colliders and bodies, NoteMoved and MarkDirty queue changes, and SyncTransforms applies them
 * before a step or query. A full step prepares the bodies, runs Aether, writes the poses back and
 * hands the touching pairs to the contact tracker. Queries gather candidates from the broad phase,
 * test them with PhysicsGeometry and fill shared scratch lists, so results must be copied out
 * before another query runs.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace QEX.Engine;

/// <summary>
/// The 2D physics of one world: its colliders and bodies, the step, the queries and the contact events.
/// Objects moved by hand are picked up before the next query or step, and only those: a transform that
/// carries a collider or a body notes itself when it moves. Queries see colliders as soon as they are
/// enabled, and never see disabled, inactive or destroyed ones.
/// </summary>
public sealed class PhysicsScene2D
{
    /// <summary>Casts of unbounded length stop this far away.</summary>
    public const float MaxCastDistance = 1_000_000f;

    private readonly AetherWorld _world;
    /// <summary>
    /// The same tree that Aether uses for its own collisions, so queries need no second index of
    /// the colliders.
    /// </summary>
    private readonly IBroadPhase _broadPhase;
    private readonly SlotList<Collider2D> _colliders = new(c => c.PhysicsSlot, (c, slot) => c.PhysicsSlot = slot);
    private readonly SlotList<Rigidbody2D> _bodies = new(rb => rb.PhysicsSlot, (rb, slot) => rb.PhysicsSlot = slot);
    /// <summary>
    /// May hold colliders that have since left the scene or been rebuilt; SyncTransforms checks the
    /// scene of each entry before using it.
    /// </summary>
    private readonly List<Collider2D> _dirty = new();
    private readonly List<Transform> _moved = new();
    private readonly List<Collider2D> _candidates = new();
    private readonly List<Collider2D> _found = new();
    private readonly List<RaycastHit2D> _hits = new();
    private readonly List<Vector2> _localScratch = new();
    private readonly List<int> _triangleScratch = new();
    private readonly HashSet<Rigidbody2D> _stepped = new();
    private readonly List<HeldBody> _held = new();
    private readonly BroadPhaseQueryCallback _queryCallback;
    private readonly BroadPhaseRayCastCallback _rayCallback;
    private readonly PhysicsContactTracker _contacts;
    /// <summary>
    /// Ties in distance are settled by instance id, so the order does not depend on how the broad
    /// phase returned the candidates.
    /// </summary>
    private readonly Comparison<RaycastHit2D> _byDistance = (a, b) =>
    {
        var c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.InstanceId.CompareTo(b.Collider!.InstanceId);
    };
    private readonly Comparison<Collider2D> _byId = (a, b) => a.InstanceId.CompareTo(b.InstanceId);
    /// <summary>
    /// Number of the current gathering. A collider whose QueryStamp equals it is already in the
    /// candidate list, which keeps a collider with several fixtures from being listed twice.
    /// </summary>
    private int _stamp;

    internal PhysicsScene2D()
    {
        // Aether's own gravity stays zero because PrepareStep applies gravity to each body with
        // its own scale.
        _world = new AetherWorld(new AVector2(0f, 0f));
        _broadPhase = _world.ContactManager.BroadPhase;
        // Aether asks this before it makes a contact; a fixture without a collider in its tag
        // contacts nothing.
        _world.ContactManager.ContactFilter = (a, b) =>
            a.Tag is Collider2D ca && b.Tag is Collider2D cb && LayerCollisionMatrix.Collide(ca, cb);
        // The delegates are created once, so a query does not allocate one per call.
        _queryCallback = CollectProxy;
        _rayCallback = CollectRayProxy;
        _contacts = new PhysicsContactTracker();
    }

    /// <summary>When false the loop's fixed step leaves the physics alone and the owner calls <see cref="Simulate(float)"/>.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Acceleration of bodies whose gravity scale is not 0.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether queries given only a layer mask return trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a cast that starts inside a collider reports it (at distance 0).</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    // ----- stepping and sync -----

    /// <summary>Advances every body by dt seconds, then raises the contact events. False for a step that is not positive.</summary>
    public bool Simulate(float dt)
    {
        // Written as a negation so that NaN is refused too.
        if (!(dt > 0f) || float.IsInfinity(dt)) return false;
        SyncTransforms();
        foreach (var rb in _bodies) PrepareStep(rb, dt);
        _world.Step(dt);
        foreach (var rb in _bodies) FinishStep(rb);
        // FinishStep has just moved transforms, which note themselves as moved; the physics
        // already holds those poses, so the notes are dropped.
        ForgetMoves();
        // Trigger pairs are observed first, so their enter and stay events come before those of
        // solid contacts in the same step.
        CollectTriggerPairs();
        CollectCollisionPairs();
        // Handlers run last, when the loops over bodies and library contacts are done, so they may
        // change bodies and colliders.
        _contacts.Dispatch(this);
        return true;
    }

    /// <summary>
    /// Advances only the given bodies by dt (a re-simulation of some objects): every other body keeps its pose
    /// and velocity, though the stepped bodies still collide with it, and no contact events are raised.
    /// A force added since the last step to a body that is not stepped is spent by this step.
    /// </summary>
    public bool Simulate(float dt, IReadOnlyList<Rigidbody2D> bodies)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        if (!(dt > 0f) || float.IsInfinity(dt)) return false;
        SyncTransforms();
        _stepped.Clear();
        // Bodies that are not in this scene are skipped, and the set drops duplicates, so a body
        // listed twice still gets gravity only once.
        foreach (var rb in bodies)
            if (rb.Scene == this) _stepped.Add(rb);
        _held.Clear();
        foreach (var rb in _bodies)
        {
            // Aether steps its whole world, so the state of the other moving bodies is saved here
            // and put back afterwards. Static bodies do not move and need no copy.
            if (_stepped.Contains(rb)) PrepareStep(rb, dt);
            else if (rb.BodyType != RigidbodyType2D.Static) _held.Add(HeldBody.Of(rb.Body!));
        }
        _world.Step(dt);
        // Undoes what the step did to the held bodies. Their transforms were not touched, since
        // FinishStep runs only for the stepped ones.
        foreach (var held in _held) held.Restore();
        foreach (var rb in _stepped) FinishStep(rb);
        ForgetMoves();
        return true;
    }

    private readonly record struct HeldBody(Body Body, AVector2 Position, float Rotation, AVector2 Velocity, float AngularVelocity, bool Awake)
    {
        public static HeldBody Of(Body b) => new(b, b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity, b.Awake);

        public void Restore()
        {
            Body.SetTransform(Position, Rotation);
            Body.LinearVelocity = Velocity;
            Body.AngularVelocity = AngularVelocity;
            // Must come last, because setting a velocity can wake the body.
            if (!Awake) Body.Awake = false;
        }
    }

    /// <summary>Moves bodies and static colliders to where their transforms now stand and applies shape changes.</summary>
    public void SyncTransforms()
    {
        // Bodies go first, so the fixtures built or checked below meet a host that already stands
        // at its transform's pose.
        for (var i = 0; i < _moved.Count; i++)
        {
            var components = _moved[i].GameObject.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is Rigidbody2D rb && rb.Scene == this) SyncBody(rb);
        }
        if (_dirty.Count > 0)
        {
            for (var i = 0; i < _dirty.Count; i++)
                if (_dirty[i].Scene == this) BuildFixtures(_dirty[i]);
            _dirty.Clear();
        }
        // Colliders rebuilt just above have recorded their current transform version and layer, so
        // SyncCollider returns at once for them.
        for (var i = 0; i < _moved.Count; i++)
        {
            var components = _moved[i].GameObject.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is Collider2D c && c.Scene == this) SyncCollider(c);
        }
        ForgetMoves();
    }

    /// <summary>A transform carrying a collider or a body of this scene moved, or its object changed layer.</summary>
    internal void NoteMoved(Transform transform)
    {
        // The flag keeps a transform in the list only once, however often it moves before the next
        // sync.
        if (transform.InMovedList) return;
        transform.InMovedList = true;
        _moved.Add(transform);
    }

    /// <summary>Everything noted is where the physics has it (a step wrote the bodies' poses back).</summary>
    private void ForgetMoves()
    {
        foreach (var t in _moved) t.InMovedList = false;
        _moved.Clear();
    }

    /// <summary>One more (or one less) collider or body of this scene on the transform.</summary>
    private void CountPhysicsUser(Transform transform, int change)
    {
        // Counts colliders and bodies together: an object with one body and two colliders has 3.
        transform.PhysicsUsers += change;
        // A transform with nothing left to sync leaves the list at once, so a destroyed object is not held.
        if (transform.PhysicsUsers == 0 && transform.InMovedList)
        {
            transform.InMovedList = false;
            _moved.Remove(transform);
        }
    }

    private void PrepareStep(Rigidbody2D rb, float dt)
    {
        var body = rb.Body!;
        if (rb.BodyType == RigidbodyType2D.Static)
        {
            // A static body does not travel to a target, so the request is dropped instead of
            // waiting for a later step.
            rb.PendingPosition = null;
            rb.PendingRotation = null;
            return;
        }
        // The force includes the mass, so the acceleration does not depend on it: gravity -9.81
        // with scale 2 gives -19.62 for a light and a heavy body alike.
        if (rb.BodyType == RigidbodyType2D.Dynamic && rb.GravityScale != 0f)
            body.ApplyForce(AetherConvert.ToAether(Gravity * rb.GravityScale * body.Mass));
        // A requested position is approached by velocity, so the body meets others on its way
        // instead of jumping. From x = 1 to 1.5 in 0.02 s gives 25 units per second. FinishStep
        // puts the earlier velocity back.
        if (rb.PendingPosition is { } target)
        {
            rb.RestoreVelocity = body.LinearVelocity;
            body.LinearVelocity = AetherConvert.ToAether((target - AetherConvert.ToNumerics(body.Position)) / dt);
        }
        if (rb.PendingRotation is { } degrees)
        {
            rb.RestoreAngularVelocity = body.AngularVelocity;
            // The target is in degrees while Aether works in radians, so the difference is taken
            // in degrees and converted back.
            var delta = EngineMath.DeltaAngle(body.Rotation * EngineMath.Rad2Deg, degrees) * EngineMath.Deg2Rad;
            body.AngularVelocity = delta / dt;
        }
    }

    private void FinishStep(Rigidbody2D rb)
    {
        var body = rb.Body!;
        // Brings back the velocity from before PrepareStep, so a move to a target leaves no
        // lasting speed. The pending values tell whether one was saved, so they are cleared only
        // after this.
        if (rb.PendingPosition != null) body.LinearVelocity = rb.RestoreVelocity;
        if (rb.PendingRotation != null) body.AngularVelocity = rb.RestoreAngularVelocity;
        rb.PendingPosition = null;
        rb.PendingRotation = null;
        if (rb.BodyType == RigidbodyType2D.Static) return;

        var t = rb.Transform;
        var p = body.Position;
        var current = t.Position;
        // Written only on a change, so a resting body does not move its transform; Z is kept
        // because the physics knows only X and Y.
        if (current.X != p.X || current.Y != p.Y) t.Position = new Vector3(p.X, p.Y, current.Z);
        var frame = ShapeFrame.Of(t);
        // The tolerance ignores rounding from the conversions between degrees and radians, which
        // would otherwise turn a resting object a little.
        if (MathF.Abs(EngineMath.DeltaAngle(frame.Angle * EngineMath.Rad2Deg, body.Rotation * EngineMath.Rad2Deg)) > 1e-4f)
            t.RotationZ = body.Rotation * EngineMath.Rad2Deg;
        // Taken after the writes above, so SyncBody does not mistake them for a move by hand.
        rb.SyncedTransformVersion = t.Version;
    }

    private static void SyncBody(Rigidbody2D rb)
    {
        var version = rb.Transform.Version;
        if (version == rb.SyncedTransformVersion) return;
        var frame = ShapeFrame.Of(rb.Transform);
        rb.Body!.SetTransform(AetherConvert.ToAether(frame.Position), frame.Angle);
        // A sleeping body is not simulated, so without this it would hang where it was placed.
        if (rb.BodyType != RigidbodyType2D.Static) rb.Body.Awake = true;
        rb.SyncedTransformVersion = version;
    }

    private void SyncCollider(Collider2D c)
    {
        var version = c.Transform.Version;
        // The version alone is not enough, as a transform is also noted when its object changes
        // layer.
        if (version == c.SyncedTransformVersion && c.GameObject.Layer == c.SyncedLayer) return;
        // A new parent can put the collider under another body or under none; its fixtures then
        // belong to a different host and must be rebuilt.
        var host = FindBody(c);
        if (c.GameObject.Layer != c.SyncedLayer || host != c.AttachedRigidbody)
        {
            c.AttachedRigidbody = host;
            BuildFixtures(c);
            return;
        }
        RelativePose(c, out var position, out var angle, out var scale);
        // Rebuilding drops the body's contacts, so float noise from the pose write-back must not trigger it.
        if (scale != c.SyncedScale || (c.AttachedRigidbody != null &&
            (Vector2.DistanceSquared(position, c.SyncedRelativePosition) > 1e-8f ||
             MathF.Abs(WrapAngle(angle - c.SyncedRelativeAngle)) > 1e-5f)))
        {
            BuildFixtures(c);
            return;
        }
        // A static collider that only moved keeps its fixtures and shifts its own body. An
        // attached collider reaching this point moved along with its host, so recording the
        // version is enough.
        if (c.OwnBody != null) c.OwnBody.SetTransform(AetherConvert.ToAether(position), angle);
        c.SyncedTransformVersion = version;
    }

    /// <summary>The collider's pose in its host's frame: the world pose for a static collider.</summary>
    private static void RelativePose(Collider2D c, out Vector2 position, out float angle, out Vector2 scale)
    {
        var frame = ShapeFrame.Of(c.Transform);
        scale = frame.Scale;
        var rb = c.AttachedRigidbody;
        if (rb == null)
        {
            position = frame.Position;
            angle = frame.Angle;
            return;
        }
        var host = ShapeFrame.Of(rb.Transform);
        var d = frame.Position - host.Position;
        // Turns the world offset by minus the host's angle. With the host at (1,0) turned 90
        // degrees (Cos 0, Sin 1) and the collider at (1,2), d = (0,2) becomes (2,0).
        position = new Vector2(d.X * host.Cos + d.Y * host.Sin, -d.X * host.Sin + d.Y * host.Cos);
        angle = WrapAngle(frame.Angle - host.Angle);
    }

    /// <summary>
    /// Brings an angle into the range -π to π (3π/2 becomes -π/2), so poses a full turn apart
    /// compare as equal.
    /// </summary>
    private static float WrapAngle(float radians) => MathF.Atan2(MathF.Sin(radians), MathF.Cos(radians));

    // ----- registration -----

    internal void Register(Collider2D c)
    {
        if (c.Scene == this) return;
        c.Scene = this;
        _colliders.Add(c);
        CountPhysicsUser(c.Transform, +1);
        // The host must be known before the build, which chooses between it and a static body of
        // the collider's own.
        c.AttachedRigidbody = FindBody(c);
        BuildFixtures(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.Scene != this) return;
        // Exits are raised first, while the collider still knows its body, so handlers on the
        // body's object hear of them too.
        _contacts.Remove(c, this);
        // The last query's scratch lists must not keep a leaving collider, and through it its scene, alive.
        _candidates.Clear();
        _found.Clear();
        _hits.Clear();
        RemoveFixtures(c);
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody.Tag = null;
            c.OwnBody = null;
        }
        // Kept past the clearing below, because the body's mass must be spread again over the
        // fixtures that remain.
        var rb = c.AttachedRigidbody;
        c.AttachedRigidbody = null;
        c.Scene = null;
        // The collider may still be in the dirty list; the next sync skips it because its scene is
        // no longer this one.
        c.InDirtyList = false;
        _colliders.Remove(c);
        CountPhysicsUser(c.Transform, -1);
        if (rb?.Body != null) ApplyMass(rb);
    }

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Scene == this) return;
        rb.Scene = this;
        _bodies.Add(rb);
        CountPhysicsUser(rb.Transform, +1);
        var frame = ShapeFrame.Of(rb.Transform);
        rb.Body = _world.CreateBody(AetherConvert.ToAether(frame.Position), frame.Angle, ToAether(rb.BodyType));
        rb.Body.Tag = rb;
        rb.SyncedTransformVersion = rb.Transform.Version;
        ApplySettings(rb);
        // Brings back the velocities the component held while it had no Aether body.
        rb.Velocity = rb.StoredVelocity;
        rb.AngularVelocity = rb.StoredAngularVelocity;
        foreach (var c in rb.GetComponentsInChildren<Collider2D>())
        {
            // A child collider that is not registered yet finds this body itself when it
            // registers.
            if (c.Scene != this) continue;
            var host = FindBody(c);
            // FindBody walks up from the collider, so a child with a nearer body of its own keeps
            // that one.
            if (host == c.AttachedRigidbody) continue;
            c.AttachedRigidbody = host;
            BuildFixtures(c);
        }
        // BuildFixtures also applies the mass, but a body that gained no collider above gets it
        // only here.
        ApplyMass(rb);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (rb.Scene != this) return;
        var body = rb.Body!;
        // Read while the Aether body exists and assigned once Body is null, so the values outlast
        // that body.
        var velocity = rb.Velocity;
        var angular = rb.AngularVelocity;
        rb.Body = null;
        rb.Velocity = velocity;
        rb.AngularVelocity = angular;
        // Walks a copy, since changing AttachedRigidbody can alter the list. With Body already
        // null, FindBody passes over this component, so each collider goes to the next body up or
        // becomes static.
        foreach (var c in rb.AttachedColliders.ToArray())
        {
            c.AttachedRigidbody = FindBody(c);
            // A collider being destroyed leaves the physics next; it needs no shape of its own until then.
            if (c.IsAlive) BuildFixtures(c);
            else RemoveFixtures(c);
        }
        // Removed only after the loop above has taken the colliders' fixtures off it.
        _world.Remove(body);
        body.Tag = null;
        rb.Scene = null;
        _bodies.Remove(rb);
        CountPhysicsUser(rb.Transform, -1);
    }

    internal void MarkDirty(Collider2D c)
    {
        if (c.InDirtyList) return;
        c.InDirtyList = true;
        _dirty.Add(c);
    }

    internal void ApplySettings(Rigidbody2D rb)
    {
        var body = rb.Body;
        // Settings changed before registration are not lost, as Register calls this once the body
        // exists.
        if (body == null) return;
        body.BodyType = ToAether(rb.BodyType);
        body.LinearDamping = rb.Drag;
        body.AngularDamping = rb.AngularDrag;
        body.FixedRotation = rb.FreezeRotation;
        // Comes last because Aether recalculates the mass when the body type or fixed rotation
        // changes.
        ApplyMass(rb);
    }

    private static void ApplyMass(Rigidbody2D rb)
    {
        var body = rb.Body!;
        if (rb.BodyType != RigidbodyType2D.Dynamic) return;
        // Spreads the mass over the solid fixtures by area: mass 6 over areas 1 and 2 gives
        // density 2, so they weigh 2 and 4. Sensors weigh nothing here.
        var area = 0f;
        foreach (var f in body.FixtureList)
            if (!f.IsSensor) area += f.Shape.MassData.Area;
        if (area > 1e-12f)
        {
            var density = rb.Mass / area;
            foreach (var f in body.FixtureList)
                if (!f.IsSensor) f.Shape.Density = density;
            body.ResetMassData();
        }
        else
        {
            // Without solid area there is no density to set, so the mass is assigned directly,
            // after the reset that would overwrite it.
            body.ResetMassData();
            body.Mass = rb.Mass;
        }
    }

    private static Rigidbody2D? FindBody(Collider2D c)
    {
        // Starts at the collider's own object, so the nearest body wins; a Rigidbody2D without an
        // Aether body is passed over.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D { Body: not null } rb) return rb;
        }
        return null;
    }

    private void BuildFixtures(Collider2D c)
    {
        c.InDirtyList = false;
        RemoveFixtures(c);
        var rb = c.AttachedRigidbody;
        Body host;
        if (rb?.Body != null)
        {
            // The host may have been moved by hand since the last sync, and the fixtures are about
            // to be attached to it.
            SyncBody(rb);
            if (c.OwnBody != null)
            {
                _world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
            host = rb.Body;
        }
        else
        {
            var frame = ShapeFrame.Of(c.Transform);
            // A collider without a Rigidbody2D gets a static Aether body of its own, which later
            // rebuilds reuse.
            if (c.OwnBody == null)
            {
                c.OwnBody = _world.CreateBody(AetherConvert.ToAether(frame.Position), frame.Angle, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
                c.OwnBody.Tag = c;
            }
            else c.OwnBody.SetTransform(AetherConvert.ToAether(frame.Position), frame.Angle);
            host = c.OwnBody;
        }
        FixtureBuilder.Build(c, host, _localScratch, _triangleScratch);
        RelativePose(c, out var position, out var angle, out var scale);
        // These values are the baseline that SyncCollider compares with to tell whether a later
        // move needs a rebuild.
        c.SyncedRelativePosition = position;
        c.SyncedRelativeAngle = angle;
        c.SyncedScale = scale;
        c.SyncedTransformVersion = c.Transform.Version;
        c.SyncedLayer = c.GameObject.Layer;
        // New fixtures change the solid area, so the density must be worked out again to keep the
        // body's total mass.
        if (rb?.Body != null) ApplyMass(rb);
    }

    private static void RemoveFixtures(Collider2D c)
    {
        foreach (var f in c.Fixtures)
        {
            f.Body?.Remove(f);
            // Aether's broad phase keeps freed tree nodes pointing at their fixture; without the tag, such a
            // stale node no longer holds the collider, and through it the destroyed scene, alive.
            f.Tag = null;
        }
        c.Fixtures.Clear();
    }

    private static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    // ----- contacts -----

    private void CollectTriggerPairs()
    {
        foreach (var trigger in _colliders)
        {
            if (!trigger.IsTrigger) continue;
            var shape = trigger.WorldShape;
            // Triggers are found by this box search and an exact overlap test, not through
            // Aether's contacts; CollectCollisionPairs leaves sensors out.
            GatherBox(shape.Min, shape.Max);
            foreach (var other in _candidates)
            {
                if (other == trigger || !CanTouch(trigger, other)) continue;
                if (PhysicsGeometry.Overlaps(shape, other.WorldShape)) _contacts.Observe(ContactPair.Of(trigger, other, isTrigger: true), null);
            }
        }
    }

    private void CollectCollisionPairs()
    {
        // The list is a ring whose head is not itself a contact, so the walk ends when it comes
        // back to the head.
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            // Aether keeps a contact as soon as the bounding boxes overlap; IsTouching tells
            // whether the shapes really meet.
            if (!c.Enabled || !c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            if (c.FixtureA.Tag is Collider2D a && c.FixtureB.Tag is Collider2D b && a != b)
                _contacts.Observe(ContactPair.Of(a, b, isTrigger: false), c);
        }
    }

    private static bool CanTouch(Collider2D a, Collider2D b)
    {
        if (!a.IsAlive || !b.IsAlive) return false;
        var ra = a.AttachedRigidbody;
        var rb = b.AttachedRigidbody;
        // Colliders of the same body never pair, nor do two without a body, since null equals
        // null. At least one side must have a dynamic or kinematic body.
        if (ra == rb || (!Moves(ra) && !Moves(rb))) return false;
        return LayerCollisionMatrix.Collide(a, b);
    }

    private static bool Moves(Rigidbody2D? rb) => rb != null && rb.BodyType != RigidbodyType2D.Static;

    // ----- queries -----

    /// <summary>The nearest hit of a ray, or a hit that converts to false.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var filter = ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers);
        return CastRayFirst(origin, direction, distance, filter, null);
    }

    /// <summary>Every hit of a ray, nearest first, up to the buffer's length; returns the count written.</summary>
    public int Raycast(Vector2 origin, Vector2 direction, ContactFilter2D filter, RaycastHit2D[] results, float distance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CastRay(origin, direction, distance, filter, null, results);
    }

    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var filter = ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers);
        if (!PrepareRay(origin, direction, distance, out var dir, out var length)) return Array.Empty<RaycastHit2D>();
        CollectRayHits(origin, dir, length, distance, filter, null);
        _hits.Sort(_byDistance);
        return _hits.ToArray();
    }

    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask)
    {
        var filter = ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers);
        // The line's own length is the cast distance, so a hit's fraction runs from 0 at start to
        // 1 at end.
        return CastRayFirst(start, end - start, (end - start).Length(), filter, null);
    }

    /// <summary>Hits along the line from start to end, nearest first, up to the buffer's length.</summary>
    public int Linecast(Vector2 start, Vector2 end, ContactFilter2D filter, RaycastHit2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return CastRay(start, end - start, (end - start).Length(), filter, null, results);
    }

    internal int RaycastFromCollider(Collider2D self, Vector2 direction, ContactFilter2D filter, RaycastHit2D[] results, float distance)
    {
        ArgumentNullException.ThrowIfNull(results);
        // The collider is passed as the one to ignore, since the ray starts at its own centre.
        return CastRay(self.WorldCenter, direction, distance, filter, self, results);
    }

    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask)
    {
        var filter = ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers);
        // CollectCircleHits only appends, unlike the ray path, where PrepareRay clears the hits.
        _hits.Clear();
        if (!CollectCircleHits(origin, radius, direction, distance, filter)) return default;
        return Nearest();
    }

    /// <summary>Hits of a circle swept along the direction, nearest first, up to the buffer's length.</summary>
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, ContactFilter2D filter, RaycastHit2D[] results, float distance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        _hits.Clear();
        if (results.Length == 0 || !CollectCircleHits(origin, radius, direction, distance, filter)) return 0;
        return CopyHits(results);
    }

    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        var count = CollectCircleOverlaps(point, radius, ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers));
        // The list is sorted by instance id, so this is the lowest id and not necessarily the
        // nearest collider.
        return count > 0 ? _found[0] : null;
    }

    /// <summary>Colliders touching the circle, lowest instance id first, up to the buffer's length.</summary>
    public int OverlapCircle(Vector2 point, float radius, ContactFilter2D filter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectCircleOverlaps(point, radius, filter);
        return CopyFound(results);
    }

    public Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask)
    {
        CollectCircleOverlaps(point, radius, ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers));
        return _found.ToArray();
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        var count = CollectPointOverlaps(point, ContactFilter2D.FromLayerMask(layerMask, QueriesHitTriggers));
        return count > 0 ? _found[0] : null;
    }

    /// <summary>Colliders containing the point, lowest instance id first, up to the buffer's length.</summary>
    public int OverlapPoint(Vector2 point, ContactFilter2D filter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectPointOverlaps(point, filter);
        return CopyFound(results);
    }

    /// <summary>Colliders overlapping the given one (itself excluded), lowest instance id first.</summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        _found.Clear();
        if (collider.Scene != this) return 0;
        SyncTransforms();
        var shape = collider.WorldShape;
        GatherBox(shape.Min, shape.Max);
        foreach (var c in _candidates)
            if (c != collider && Accepts(filter, c) && PhysicsGeometry.Overlaps(shape, c.WorldShape)) _found.Add(c);
        return CopyFound(results);
    }

    private RaycastHit2D CastRayFirst(Vector2 origin, Vector2 direction, float distance, ContactFilter2D filter, Collider2D? ignore)
    {
        if (!PrepareRay(origin, direction, distance, out var dir, out var length)) return default;
        CollectRayHits(origin, dir, length, distance, filter, ignore);
        return Nearest();
    }

    private int CastRay(Vector2 origin, Vector2 direction, float distance, ContactFilter2D filter, Collider2D? ignore, RaycastHit2D[] results)
    {
        if (results.Length == 0 || !PrepareRay(origin, direction, distance, out var dir, out var length)) return 0;
        CollectRayHits(origin, dir, length, distance, filter, ignore);
        return CopyHits(results);
    }

    private bool PrepareRay(Vector2 origin, Vector2 direction, float distance, out Vector2 dir, out float length)
    {
        // Cleared before the checks, so a refused ray leaves no hits of an earlier query behind.
        _hits.Clear();
        dir = default;
        length = 0f;
        var l = direction.Length();
        // The negated comparison refuses a NaN direction as well as one of zero length.
        if (!(l > 1e-12f) || float.IsNaN(distance) || distance < 0f || float.IsNaN(origin.X) || float.IsNaN(origin.Y)) return false;
        SyncTransforms();
        dir = direction / l;
        // An infinite distance would put the end of the ray at infinity, so it is cut to a finite
        // length.
        length = MathF.Min(distance, MaxCastDistance);
        return true;
    }

    private void CollectRayHits(Vector2 origin, Vector2 dir, float length, float requested, ContactFilter2D filter, Collider2D? ignore)
    {
        GatherRay(origin, origin + dir * length);
        // Fractions relate to the distance asked for: a hit at 4 of 10 gives 0.4. An infinite
        // request uses the cut length instead.
        var fractionBase = float.IsPositiveInfinity(requested) ? length : requested;
        foreach (var c in _candidates)
        {
            if (c == ignore || !Accepts(filter, c)) continue;
            var shape = c.WorldShape;
            // A ray starting inside gives a hit at distance 0 facing back along it. With
            // QueriesStartInColliders off the collider is skipped entirely, so its far side is not
            // reported either.
            if (PhysicsGeometry.ContainsPoint(shape, origin))
            {
                if (QueriesStartInColliders) _hits.Add(new RaycastHit2D(c, origin, -dir, 0f, 0f, origin));
                continue;
            }
            if (!PhysicsGeometry.RayCast(shape, origin, dir, length, out var t, out var normal)) continue;
            var point = origin + dir * t;
            _hits.Add(new RaycastHit2D(c, point, normal, t, fractionBase > 0f ? t / fractionBase : 0f, point));
        }
    }

    private bool CollectCircleHits(Vector2 origin, float radius, Vector2 direction, float distance, ContactFilter2D filter)
    {
        var l = direction.Length();
        if (!(l > 1e-12f) || !(radius >= 0f) || float.IsNaN(distance) || distance < 0f) return false;
        SyncTransforms();
        var dir = direction / l;
        var length = MathF.Min(distance, MaxCastDistance);
        var end = origin + dir * length;
        var r = new Vector2(radius);
        // The box encloses the whole sweep: from (0,0) to (10,0) with radius 1 it spans (-1,-1) to
        // (11,1). A long diagonal gathers extra candidates, which the exact tests reject.
        GatherBox(Vector2.Min(origin, end) - r, Vector2.Max(origin, end) + r);
        var fractionBase = float.IsPositiveInfinity(distance) ? length : distance;
        foreach (var c in _candidates)
        {
            if (!Accepts(filter, c)) continue;
            var shape = c.WorldShape;
            if (PhysicsGeometry.OverlapsCircle(shape, origin, radius))
            {
                if (QueriesStartInColliders) _hits.Add(new RaycastHit2D(c, PhysicsGeometry.ClosestPoint(shape, origin), -dir, 0f, 0f, origin));
                continue;
            }
            if (!PhysicsGeometry.CircleCast(shape, origin, radius, dir, length, out var t, out var normal, out var point)) continue;
            // The contact point lies on the collider, while the last argument is the circle's
            // centre at the moment of touching.
            _hits.Add(new RaycastHit2D(c, point, normal, t, fractionBase > 0f ? t / fractionBase : 0f, origin + dir * t));
        }
        return _hits.Count > 0;
    }

    private int CollectCircleOverlaps(Vector2 point, float radius, ContactFilter2D filter)
    {
        _found.Clear();
        if (!(radius >= 0f)) return 0;
        SyncTransforms();
        var r = new Vector2(radius);
        GatherBox(point - r, point + r);
        foreach (var c in _candidates)
            if (Accepts(filter, c) && PhysicsGeometry.OverlapsCircle(c.WorldShape, point, radius)) _found.Add(c);
        _found.Sort(_byId);
        return _found.Count;
    }

    private int CollectPointOverlaps(Vector2 point, ContactFilter2D filter)
    {
        _found.Clear();
        SyncTransforms();
        GatherBox(point, point);
        foreach (var c in _candidates)
            if (Accepts(filter, c) && PhysicsGeometry.ContainsPoint(c.WorldShape, point)) _found.Add(c);
        _found.Sort(_byId);
        return _found.Count;
    }

    private static bool Accepts(in ContactFilter2D filter, Collider2D c) => c.IsAlive && filter.Accepts(c);

    private RaycastHit2D Nearest()
    {
        if (_hits.Count == 0) return default;
        var best = _hits[0];
        // One pass with the comparison used for sorting, so the result equals the first entry of a
        // sorted list.
        for (var i = 1; i < _hits.Count; i++)
            if (_byDistance(_hits[i], best) < 0) best = _hits[i];
        return best;
    }

    private int CopyHits(RaycastHit2D[] results)
    {
        // A buffer of one needs only the nearest hit, so sorting is skipped.
        if (results.Length == 1)
        {
            if (_hits.Count == 0) return 0;
            results[0] = Nearest();
            return 1;
        }
        _hits.Sort(_byDistance);
        // Hits beyond the buffer are dropped; the returned count is what was written, not what was
        // found.
        var n = Math.Min(_hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    private int CopyFound(Collider2D[] results)
    {
        _found.Sort(_byId);
        var n = Math.Min(_found.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _found[i];
        return n;
    }

    private void GatherBox(Vector2 min, Vector2 max)
    {
        _stamp++;
        _candidates.Clear();
        var aabb = new AABB(AetherConvert.ToAether(min), AetherConvert.ToAether(max));
        _broadPhase.Query(_queryCallback, ref aabb);
    }

    private void GatherRay(Vector2 from, Vector2 to)
    {
        _stamp++;
        _candidates.Clear();
        var input = new RayCastInput { Point1 = AetherConvert.ToAether(from), Point2 = AetherConvert.ToAether(to), MaxFraction = 1f };
        // A ray without length has no direction for the tree's ray test, so a cast of distance 0
        // searches the point's box instead.
        if (Vector2.DistanceSquared(from, to) < 1e-12f)
        {
            var aabb = new AABB(input.Point1, input.Point2);
            _broadPhase.Query(_queryCallback, ref aabb);
            return;
        }
        _broadPhase.RayCast(_rayCallback, ref input);
    }

    private bool CollectProxy(int proxyId)
    {
        if (_broadPhase.GetProxy(proxyId).Fixture.Tag is Collider2D c && c.QueryStamp != _stamp)
        {
            c.QueryStamp = _stamp;
            _candidates.Add(c);
        }
        // True tells the broad phase to continue, so the search covers all overlapping proxies.
        return true;
    }

    private float CollectRayProxy(ref RayCastInput input, int proxyId)
    {
        CollectProxy(proxyId);
        // Returning the unchanged fraction keeps the ray at full length. A smaller value would
        // shorten it and lose colliders farther along, which the callers need for the exact tests.
        return input.MaxFraction;
    }
}
