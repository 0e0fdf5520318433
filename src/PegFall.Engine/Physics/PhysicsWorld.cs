using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Vector2 = System.Numerics.Vector2;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using World = nkast.Aether.Physics2D.Dynamics.World;
using SolverIterations = nkast.Aether.Physics2D.Dynamics.SolverIterations;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace PegFall.Engine.Physics;

/// <summary>
/// The physics of the running game: one 2D world (the board is the plane z = 0). Bodies and colliders join it
/// when enabled and leave when disabled. Contacts found during a step are handed to the components of both
/// objects after the step, so a hook may create or destroy bodies freely.
/// <para>
/// Collision is discrete: the engine's time-of-impact pass rescans every contact for each impact and cost most of
/// a busy board's step. Instead a step whose fastest body would move further than <see cref="MaxTravelPerStep"/>
/// is split into equal sub-steps, so nothing jumps through a peg or a wall at any speed the sliders allow.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Solver passes per step, chosen by measurement on the board (bench/): fewer velocity passes made piles in
    /// the bottles sink into each other; more cost time and changed nothing visible.
    /// </summary>
    public static SolverIterations Iterations = new()
    {
        VelocityIterations = 4,
        PositionIterations = 2,
        TOIVelocityIterations = 8,
        TOIPositionIterations = 20,
        AutoClearForces = true,
    };

    /// <summary>The most a body may move in one (sub-)step; 0 never splits a step.</summary>
    public float MaxTravelPerStep;

    /// <summary>Most sub-steps one step may take.</summary>
    public const int MaxSubSteps = 8;

    /// <summary>Sub-steps taken so far beyond one per step (a figure for tests and the benchmark).</summary>
    public long ExtraSubSteps { get; private set; }

    /// <summary>
    /// Bytes allocated on this thread inside the physics library's steps so far, the contacts it hands to this
    /// world included (a figure for tests and the benchmark: the library makes a small object now and then).
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>Times a body was put back to the travel limit after a sub-step (a figure for tests and the benchmark).</summary>
    public long HeldToLimit { get; private set; }

    static PhysicsWorld() => AetherSettings.ContinuousPhysics = false;

    /// <summary>One step of a bare world as the game steps its own: the same solver passes, no time of impact.</summary>
    public static void StepTuned(World world, float dt)
    {
        AetherSettings.ContinuousPhysics = false;
        world.Step(dt, ref Iterations);
    }

    readonly World _world;
    List<(Collider A, Collider B, bool Begin, Vector2 Point, Vector2 RelVel)> _events = new();
    // the other half of the double buffer: contacts raised while a batch is handed out wait for the next one
    List<(Collider A, Collider B, bool Begin, Vector2 Point, Vector2 RelVel)> _dispatching = new();
    Component[]? _listeners = new Component[8];
    readonly Dictionary<PhysicsMaterial, (int Version, List<Collider> Users)> _materials = new(ReferenceEqualityComparer.Instance);
    readonly List<Rigidbody> _dynamic = new();
    AVec[] _starts = new AVec[64];

    public static PhysicsWorld? Current { get; internal set; }

    public PhysicsWorld()
    {
        _world = new World(new AVec(0, -9.81f));
        _world.ContactManager.BeginContact = OnBegin;
        _world.ContactManager.EndContact = OnEnd;
    }

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVec(value.X, value.Y);
    }

    public int BodyCount => _world.BodyList.Count;
    public int ContactCount => _world.ContactCount;

    /// <summary>The wrapped world, for benchmarks that compare against the bare engine.</summary>
    public World Raw => _world;

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var o = rb.GameObject;
        var p = o.Position;
        // a body switched off (a plinko put away to be dropped again) comes back rather than being made anew
        var body = rb.ParkedBody is { World: null } parked ? parked : new Body { Tag = rb };
        rb.ParkedBody = null;
        body.BodyType = Rigidbody.ToAether(rb.Kind);
        body.FixedRotation = rb.FixedRotation;
        body.IsBullet = rb.IsBullet;
        body.LinearDamping = rb.LinearDamping;
        _world.Add(body);
        body.SetTransform(new AVec(p.X, p.Y), o.Rotation);
        rb.Body = body;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { ActiveAndEnabled: true, Fixture: null } c) Attach(c, rb);
        if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && body.FixtureList.Count > 0)
            body.Mass = Math.Max(rb.Mass, 1e-4f);
        var v = rb.PendingVelocity;
        body.LinearVelocity = new AVec(v.X, v.Y);
        body.AngularVelocity = 0f;
        body.Awake = true;
        _dynamic.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var keep = !rb.IsDestroyed;
        var components = rb.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Fixture: { } fixture } c) continue;
            ForgetFixture(c);
            // the shapes are taken off a body that is kept, to go back on when their colliders are on again
            if (!keep) continue;
            body.Remove(fixture);
            if (!c.IsDestroyed && c is CircleCollider) c.Parked = fixture;
        }
        _world.Remove(body);
        rb.Body = null;
        rb.PendingForce = Vector2.Zero;
        if (keep) rb.ParkedBody = body;
        _dynamic.Remove(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Fixture != null) return;
        var o = c.GameObject;
        var rb = o.Body;
        if (rb == null)
        {
            if (TakeParked(c)) return;
            // a collider without a body of its own stands still: give it a static body
            var body = new Body { BodyType = nkast.Aether.Physics2D.Dynamics.BodyType.Static, Tag = c };
            _world.Add(body);
            var p = o.Position;
            body.SetTransform(new AVec(p.X, p.Y), o.Rotation);
            c.OwnStaticBody = null;
            AttachTo(c, body);
            return;
        }
        if (rb.Body != null) Attach(c, rb);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Fixture is not { } fixture) return;
        var body = fixture.Body;
        ForgetFixture(c);
        if (body.Tag != c)
        {
            body.Remove(fixture);
            if (!c.IsDestroyed && c is CircleCollider) c.Parked = fixture;
        }
        else if (c.IsDestroyed || c is not CircleCollider) _world.Remove(body);
        else
        {
            // a peg is switched off and on again on most strikes: its body leaves the world with its shape on it
            // and waits to be added again, rather than made anew each time
            _world.Remove(body);
            c.Parked = fixture;
        }
    }

    /// <summary>Takes up the switched-off body <see cref="RemoveCollider"/> kept, if it still fits the collider.</summary>
    bool TakeParked(Collider c)
    {
        if (c.Parked is not { } fixture) return false;
        c.Parked = null;
        var body = fixture.Body;
        if (body == null || body.World != null || body.Tag != c || !Fits(c, fixture)) return false;
        _world.Add(body);
        var p = c.GameObject.Position;
        var at = new AVec(p.X, p.Y);
        body.SetTransformIgnoreContacts(ref at, c.GameObject.Rotation);
        fixture.IsSensor = c.IsTrigger;
        fixture.CollisionCategories = (Category)(1 << Math.Clamp(c.Layer, 0, 15));
        fixture.CollidesWith = (Category)c.CollidesWith;
        c.Fixture = fixture;
        ApplyMaterial(c);
        RegisterMaterialUser(c);
        return true;
    }

    /// <summary>A collider destroyed while switched off lets its waiting body go.</summary>
    internal static void DropParked(Collider c) => c.Parked = null;

    static float CircleRadius(CircleCollider circle) => circle.Radius * MathF.Max(circle.GameObject.Scale.X, circle.GameObject.Scale.Y);

    void ForgetFixture(Collider c)
    {
        if (c.Material != null && _materials.TryGetValue(c.Material, out var m)) m.Users.Remove(c);
        c.Fixture = null;
    }

    void Attach(Collider c, Rigidbody rb) => AttachTo(c, rb.Body!);

    void AttachTo(Collider c, Body body)
    {
        var f = TakeParkedShape(c);
        if (f != null) body.Add(f);
        else f = body.CreateFixture(NewShape(c));
        f.IsSensor = c.IsTrigger;
        f.Tag = c;
        f.CollisionCategories = (Category)(1 << Math.Clamp(c.Layer, 0, 15));
        f.CollidesWith = (Category)c.CollidesWith;
        c.Fixture = f;
        ApplyMaterial(c);
        RegisterMaterialUser(c);
    }

    /// <summary>The shape a collider had before it was switched off, if it is free and still fits.</summary>
    static Fixture? TakeParkedShape(Collider c)
    {
        if (c.Parked is not { } parked) return null;
        c.Parked = null;
        return parked.Body == null && Fits(c, parked) ? parked : null;
    }

    static bool Fits(Collider c, Fixture f) =>
        c is CircleCollider circle && f.Shape is CircleShape shape && shape.Radius == CircleRadius(circle)
        && shape.Position == new AVec(c.Offset.X, c.Offset.Y) && shape.Density == c.Density;

    static Shape NewShape(Collider c)
    {
        Shape shape = c switch
        {
            CircleCollider circle => new CircleShape(CircleRadius(circle), c.Density) { Position = new AVec(c.Offset.X, c.Offset.Y) },
            BoxCollider box => new PolygonShape(PolygonTools.CreateRectangle(box.Size.X / 2 * c.GameObject.Scale.X, box.Size.Y / 2 * c.GameObject.Scale.Y, new AVec(c.Offset.X, c.Offset.Y), 0f), c.Density),
            EdgeCollider edge => new EdgeShape(new AVec(edge.A.X + c.Offset.X, edge.A.Y + c.Offset.Y), new AVec(edge.B.X + c.Offset.X, edge.B.Y + c.Offset.Y)),
            _ => throw new NotSupportedException(c.GetType().Name),
        };
        return shape;
    }

    void RegisterMaterialUser(Collider c)
    {
        if (c.Material == null) return;
        if (!_materials.TryGetValue(c.Material, out var m))
            _materials[c.Material] = m = (c.Material.Version, new List<Collider>());
        m.Users.Add(c);
    }

    static void ApplyMaterial(Collider c)
    {
        if (c.Fixture == null) return;
        c.Fixture.Restitution = c.Material?.Bounciness ?? 0f;
        c.Fixture.Friction = c.Material?.Friction ?? 0.2f;
    }

    bool OnBegin(AContact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b)
        {
            contact.GetWorldManifold(out _, out var points);
            var pt = contact.Manifold.PointCount > 0 ? new Vector2(points[0].X, points[0].Y) : (a.GameObject.Position + b.GameObject.Position) / 2;
            var va = contact.FixtureA.Body.LinearVelocity;
            var vb = contact.FixtureB.Body.LinearVelocity;
            _events.Add((a, b, true, pt, new Vector2(va.X - vb.X, va.Y - vb.Y)));
        }
        return true;
    }

    void OnEnd(AContact contact)
    {
        if (contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
            _events.Add((a, b, false, Vector2.Zero, Vector2.Zero));
    }

    /// <summary>Advances the world one step and then hands out the contacts it found.</summary>
    internal void Step(float dt)
    {
        List<PhysicsMaterial>? changed = null;
        foreach (var (mat, entry) in _materials)
            if (entry.Version != mat.Version) (changed ??= new()).Add(mat);
        if (changed != null)
            foreach (var mat in changed)
            {
                var users = _materials[mat].Users;
                foreach (var c in users) ApplyMaterial(c);
                _materials[mat] = (mat.Version, users);
            }

        var steps = SubStepsFor(dt);
        var sub = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            ApplyForces(reapplyPushes: i > 0);
            RememberStarts();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            _world.Step(sub, ref Iterations);
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            HoldToTravelLimit();
        }
        ExtraSubSteps += steps - 1;

        foreach (var rb in _dynamic)
        {
            var b = rb.Body!;
            // a push is given in full (the step was split for it if need be); the limit applies from the next step
            var pushed = rb.PendingForce != Vector2.Zero;
            rb.PendingForce = Vector2.Zero;
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !b.Awake) continue;
            if (rb.MaxSpeed > 0f && !pushed)
            {
                var v = b.LinearVelocity;
                var speed = v.Length();
                if (speed > rb.MaxSpeed) b.LinearVelocity = v * (rb.MaxSpeed / speed);
            }
            rb.GameObject.SetPositionFromPhysics(new Vector2(b.Position.X, b.Position.Y), b.Rotation);
        }
    }

    /// <summary>
    /// How many equal parts the step needs so that no dynamic body moves further than the limit in one: from each
    /// body's speed plus what gravity and the forces pushed on it this step will add.
    /// </summary>
    int SubStepsFor(float dt)
    {
        if (MaxTravelPerStep <= 0f) return 1;
        var g = _world.Gravity.Length();
        var fastest = 0f;
        foreach (var rb in _dynamic)
        {
            var b = rb.Body!;
            if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic || !b.Awake && rb.PendingForce == Vector2.Zero) continue;
            var speed = b.LinearVelocity.Length() + (g * MathF.Abs(rb.GravityScale) + rb.PendingForce.Length() / b.Mass) * dt;
            if (speed > fastest) fastest = speed;
        }
        var travel = fastest * dt;
        if (travel <= MaxTravelPerStep) return 1;
        return Math.Min(MaxSubSteps, (int)MathF.Ceiling(travel / MaxTravelPerStep));
    }

    /// <summary>Where each dynamic body stood before the sub-step, for <see cref="HoldToTravelLimit"/>.</summary>
    void RememberStarts()
    {
        if (MaxTravelPerStep <= 0f) return;
        if (_starts.Length < _dynamic.Count) _starts = new AVec[Math.Max(_dynamic.Count, 2 * _starts.Length)];
        for (var i = 0; i < _dynamic.Count; i++) _starts[i] = _dynamic[i].Body!.Position;
    }

    /// <summary>
    /// The split is chosen from the speeds before the step, but a strike inside it can pass a body more speed than
    /// it had (two plinkos meeting head-on, one wedged between another and a peg), and the speed limit applies only
    /// after the step. So a body that has still moved further than the limit is put back along its path to it;
    /// otherwise it could end the step with its centre inside a peg or past a wall's face.
    /// </summary>
    void HoldToTravelLimit()
    {
        var limit = MaxTravelPerStep;
        if (limit <= 0f) return;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i].Body!;
            if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) continue;
            var from = _starts[i];
            var p = b.Position;
            var dx = p.X - from.X;
            var dy = p.Y - from.Y;
            var travel2 = dx * dx + dy * dy;
            if (travel2 <= limit * limit) continue;
            var k = limit / MathF.Sqrt(travel2);
            // the next step's broad phase finds its new contacts, as for any body that moved
            var at = new AVec(from.X + dx * k, from.Y + dy * k);
            b.SetTransformIgnoreContacts(ref at, b.Rotation);
            HeldToLimit++;
        }
    }

    /// <summary>The extra pull of bodies with their own gravity scale, and (for later sub-steps) the pushes of this step again.</summary>
    void ApplyForces(bool reapplyPushes)
    {
        var gx = _world.Gravity.X;
        var gy = _world.Gravity.Y;
        foreach (var rb in _dynamic)
        {
            var b = rb.Body!;
            if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) continue;
            if (rb.GravityScale != 1f)
                b.ApplyForce(new AVec(gx * (rb.GravityScale - 1f) * b.Mass, gy * (rb.GravityScale - 1f) * b.Mass));
            // the world clears forces after each step: a push is a force over the whole step, so every part gets it
            if (reapplyPushes && rb.PendingForce != Vector2.Zero) b.ApplyForce(new AVec(rb.PendingForce.X, rb.PendingForce.Y));
        }
    }

    /// <summary>Delivers the contacts recorded during the last step: begin and end, solid and trigger.</summary>
    internal void DispatchContacts()
    {
        if (_events.Count == 0) return;
        var batch = _events;
        _events = _dispatching;
        _dispatching = batch;
        foreach (var (a, b, begin, pt, rel) in batch)
        {
            Deliver(a, b, begin, pt, rel);
            Deliver(b, a, begin, pt, -rel);
        }
        batch.Clear();
    }

    void Deliver(Collider self, Collider other, bool begin, Vector2 point, Vector2 rel)
    {
        var obj = self.GameObject;
        if (obj.IsDestroyed || other.GameObject.IsDestroyed) return;
        // only components that have a contact hook are called; they are taken first because a hook may add or
        // remove components (the buffer is borrowed, so a nested delivery would make its own)
        var components = obj.Components;
        var listeners = _listeners ?? new Component[Math.Max(8, components.Count)];
        _listeners = null;
        if (listeners.Length < components.Count) listeners = new Component[components.Count];
        var count = 0;
        for (var i = 0; i < components.Count; i++)
            if (components[i].Hooks.Contacts) listeners[count++] = components[i];
        var trigger = self.IsTrigger || other.IsTrigger;
        var contact = new Contact(self, other, point, rel);
        for (var i = 0; i < count; i++)
        {
            var comp = listeners[i];
            listeners[i] = null!;
            if (!comp.ActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (begin) comp.OnTriggerBegin(other); else comp.OnTriggerEnd(other);
                }
                else
                {
                    if (begin) comp.OnContactBegin(contact); else comp.OnContactEnd(contact);
                }
            }
            catch (Exception e)
            {
                GameLog.Error($"{comp} failed on contact: {e}");
            }
        }
        _listeners = listeners;
    }

    /// <summary>The first collider a ray from <paramref name="from"/> to <paramref name="to"/> meets, if any.</summary>
    public RayHit? RayCast(Vector2 from, Vector2 to, bool includeTriggers = false)
    {
        RayHit? best = null;
        _world.RayCast((fixture, point, normal, fraction) =>
        {
            if (fixture.Tag is not Collider c || (c.IsTrigger && !includeTriggers)) return -1f;
            best = new RayHit(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction);
            return fraction;
        }, new AVec(from.X, from.Y), new AVec(to.X, to.Y));
        return best;
    }

    /// <summary>Colliders that reach into the circle (circles exactly, other shapes by their bounds).</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius, bool includeTriggers = true)
    {
        var found = new List<Collider>();
        OverlapCircle(center, radius, found, includeTriggers);
        return found;
    }

    /// <summary>
    /// As <see cref="OverlapCircle(Vector2, float, bool)"/>, into a list the caller keeps (it is cleared first): a
    /// bomb's explosion asks on every blast.
    /// </summary>
    public void OverlapCircle(Vector2 center, float radius, List<Collider> into, bool includeTriggers = true)
    {
        into.Clear();
        var box = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        // the query's state lives in fields so its callback is made once; a query asked from inside one (none
        // does) would find them taken and keep its own
        var outer = (_overlapInto, _overlapCenter, _overlapRadius, _overlapTriggers);
        (_overlapInto, _overlapCenter, _overlapRadius, _overlapTriggers) = (into, center, radius, includeTriggers);
        try
        {
            _world.QueryAABB(_overlapHit ??= OverlapHit, ref box);
        }
        finally
        {
            (_overlapInto, _overlapCenter, _overlapRadius, _overlapTriggers) = outer;
        }
    }

    List<Collider>? _overlapInto;
    Vector2 _overlapCenter;
    float _overlapRadius;
    bool _overlapTriggers;
    nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate? _overlapHit;

    bool OverlapHit(Fixture fixture)
    {
        var found = _overlapInto!;
        if (fixture.Tag is not Collider c || (!_overlapTriggers && c.IsTrigger) || found.Contains(c)) return true;
        if (fixture.Shape is CircleShape cs)
        {
            var p = fixture.Body.GetWorldPoint(cs.Position);
            if (Vector2.Distance(new Vector2(p.X, p.Y), _overlapCenter) > _overlapRadius + cs.Radius) return true;
        }
        found.Add(c);
        return true;
    }

    internal void Clear()
    {
        _world.Clear();
        _events.Clear();
        _dispatching.Clear();
        _materials.Clear();
        _dynamic.Clear();
    }
}
