using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Carretera.Engine.Physics;

/// <summary>
/// The physics of the current game loop: bodies, scenery, wheels and triggers, stepped once per
/// fixed step after the FixedUpdate callbacks. Objects add themselves when enabled.
/// </summary>
public sealed class PhysicsWorld
{
    internal readonly World world;
    readonly GameLoop loop;
    readonly HashSet<Rigidbody> bodies = new();
    readonly HashSet<Collider> colliders = new();
    readonly List<WheelCollider> wheels = new(), activos = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly HashSet<RigidBody> subscribed = new();
    readonly Dictionary<(object, object), int> touching = new();
    readonly List<(object self, object other, Vector3 relVel, Vector3 point, Vector3 normal)> collisionEvents = new();
    HashSet<(Collider, Collider)> triggerPairs = new(), triggerPairsNow = new();
    // Only what changed is rebuilt: new or changed bodies, and colliders added, removed or resized.
    readonly HashSet<Rigidbody> dirtyBodies = new();
    readonly HashSet<Collider> dirtyColliders = new();
    readonly List<Rigidbody> rebuildBuffer = new();
    readonly List<Collider> colliderBuffer = new();
    readonly List<RigidBodyShape> shapeBuffer = new();

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);


    /// <summary>The physics of the current world, made on first use.</summary>
    public static PhysicsWorld Get() => GameLoop.Current?.PhysicsWorld;

    /// <summary>The physics of the world <paramref name="c"/> lives in (the current one while it is not attached).</summary>
    internal static PhysicsWorld Of(Component c) => c.gameObject != null ? c.gameObject.World.PhysicsWorld : Get();

    // Jitter numbers bodies and shapes from one count for the whole process, and its tables of contact pairs
    // are ordered by those numbers: a world made while no other is open counts from the start again, so a
    // seeded race plays the same whatever worlds the process ran before it.
    static readonly FieldInfo idCounter = typeof(World).GetField("_idCounter", BindingFlags.NonPublic | BindingFlags.Static);
    static readonly object openGate = new();
    static readonly ulong firstId = idCounter?.GetValue(null) is ulong v ? v : 0;
    static int open;
    bool closed;

    internal PhysicsWorld(GameLoop loop)
    {
        this.loop = loop;
        lock (openGate)
        {
            if (open++ == 0) idCounter?.SetValue(null, firstId);
            world = new World();
        }
        world.Gravity = Gravity.ToJ();
        world.AllowDeactivation = true; // also keeps the road's triangles out of the per-step pair scan
        world.SubstepCount = 1;
        var filtro = new ContactFilter(this);
        world.NarrowPhaseFilter = filtro;
        world.BroadPhaseFilter = filtro;
        loop.PhysicsStep += Step;
    }

    /// <summary>The world is done with (its loop shut down): it no longer keeps the next world from counting its bodies from the start.</summary>
    internal void Close()
    {
        lock (openGate)
        {
            if (closed) return;
            closed = true;
            open--;
        }
    }

    /// <summary>Time the last step took, in milliseconds (for the benchmarks).</summary>
    public double LastStepMilliseconds { get; private set; }
    /// <summary>Of that, the time taken by syncing and the wheels before the solver ran.</summary>
    public double LastWheelsMilliseconds { get; private set; }
    /// <summary>Milliseconds spent in the solver (the world step proper) since the world was made.</summary>
    public double TotalSolverMilliseconds { get; private set; }

    /// <summary>Bodies and colliders waiting to be rebuilt (for tests of what a change touches).</summary>
    internal int PendingRebuilds => dirtyBodies.Count + dirtyColliders.Count;
    /// <summary>How many bodies have had their shapes rebuilt since the world was made.</summary>
    public long BodiesRebuilt { get; private set; }

    internal void MarkDirty(Rigidbody rb) { if (bodies.Contains(rb)) dirtyBodies.Add(rb); }
    internal void MarkDirty(Collider c) { if (colliders.Contains(c)) dirtyColliders.Add(c); }

    internal void Add(Rigidbody rb)
    {
        if (!bodies.Add(rb)) return;
        dirtyBodies.Add(rb);
        // Colliders below may now belong to this body instead of scenery or a body further up.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true)) if (colliders.Contains(c)) dirtyColliders.Add(c);
    }

    internal void Add(Collider c) { colliders.Add(c); dirtyColliders.Add(c); }
    internal void Add(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); }
    internal void Remove(WheelCollider w) => wheels.Remove(w);

    internal void Remove(Rigidbody rb)
    {
        if (!bodies.Remove(rb)) return;
        if (rb.body != null)
        {
            subscribed.Remove(rb.body);
            foreach (var s in rb.body.Shapes) byShape.Remove(s.ShapeId);
            world.Remove(rb.body);
            rb.body = null;
        }
        foreach (var k in touching.Keys.Where(k => k.Item1 == rb || k.Item2 == rb).ToArray()) touching.Remove(k);
        foreach (var c in colliders) if (c.builtOwner == rb) { c.builtOwner = null; c.needsBuild = true; dirtyColliders.Add(c); }
        dirtyBodies.Remove(rb);
    }

    internal void Remove(Collider c)
    {
        if (!colliders.Remove(c)) return;
        foreach (var s in c.shapes) byShape.Remove(s.ShapeId);
        if (c.staticBody != null) { world.Remove(c.staticBody); c.staticBody = null; }
        foreach (var k in touching.Keys.Where(k => k.Item1 == c || k.Item2 == c).ToArray()) touching.Remove(k);
        triggerPairs.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        c.shapes.Clear();
        if (c.builtOwner != null && bodies.Contains(c.builtOwner)) dirtyBodies.Add(c.builtOwner);
        c.builtOwner = null;
        dirtyColliders.Remove(c);
    }

    /// <summary>Brings the physics bodies in line with the components (new, removed or changed ones).</summary>
    internal void Sync()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0) return;
        foreach (var rb in dirtyBodies)
        {
            if (rb.body != null) continue;
            var b = world.CreateRigidBody();
            b.Tag = rb;
            b.Damping = (0f, 0f);
            b.Friction = 0.4f;
            rb.body = b;
            var me = b;
            b.BeginCollide += a => OnBegin(me, a);
            b.EndCollide += a => OnEnd(me, a);
            subscribed.Add(b);
            rb.Created();
        }
        colliderBuffer.Clear();
        colliderBuffer.AddRange(dirtyColliders);
        dirtyColliders.Clear();
        foreach (var c in colliderBuffer)
        {
            var before = c.builtOwner;
            var owner = c.FindOwner();
            if (owner != null && !bodies.Contains(owner)) owner = null;
            if (before != null && before != owner && bodies.Contains(before)) dirtyBodies.Add(before);
            if (owner != null)
            {
                if (c.staticBody != null) { world.Remove(c.staticBody); c.staticBody = null; }
                c.builtOwner = owner;
                c.needsBuild = true;
                dirtyBodies.Add(owner);
                continue;
            }
            c.builtOwner = null;
            if (c.staticBody != null && !c.needsBuild) continue;
            if (c.staticBody != null) { world.Remove(c.staticBody); c.staticBody = null; }
            foreach (var s in c.shapes) byShape.Remove(s.ShapeId);
            c.shapes.Clear();
            c.BuildShapes(c.transform.localToWorldMatrix, c.shapes);
            c.needsBuild = false;
            if (c.shapes.Count == 0) continue;
            var sb = world.CreateRigidBody();
            sb.Tag = c;
            sb.MotionType = MotionType.Static; // before the shapes, so the tree files them as resting
            sb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            sb.Friction = 0.6f;
            c.staticBody = sb;
            foreach (var s in c.shapes) byShape[s.ShapeId] = c;
        }
        colliderBuffer.Clear();
        rebuildBuffer.Clear();
        rebuildBuffer.AddRange(dirtyBodies);
        dirtyBodies.Clear();
        foreach (var rb in rebuildBuffer) if (rb.body != null) RebuildShapes(rb);
        rebuildBuffer.Clear();
    }

    void RebuildShapes(Rigidbody rb)
    {
        BodiesRebuilt++;
        var b = rb.body;
        foreach (var s in b.Shapes) byShape.Remove(s.ShapeId);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        Matrix4x4.Invert(rb.transform.localToWorldMatrix, out var toBody);
        var toFrame0 = toBody * Matrix4x4.CreateTranslation(-rb.centerOfMass);
        var all = shapeBuffer;
        all.Clear();
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.builtOwner != rb || !colliders.Contains(c)) continue;
            foreach (var s in c.shapes) byShape.Remove(s.ShapeId);
            c.shapes.Clear();
            c.BuildShapes(c.transform.localToWorldMatrix * toFrame0, c.shapes);
            c.needsBuild = false;
            foreach (var s in c.shapes) { byShape[s.ShapeId] = c; all.Add(s); }
        }
        if (all.Count > 0) b.AddShapes(all, MassInertiaUpdateMode.Preserve);
        all.Clear();
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.isKinematic) b.SetMassInertia(rb.mass);
        b.AffectedByGravity = rb.useGravity;
        PushPose(rb);
    }

    static void PushPose(Rigidbody rb)
    {
        rb.body.Position = rb.transform.TransformPoint(rb.centerOfMass).ToJ();
        rb.body.Orientation = rb.transform.rotation.ToJ();
        rb.lastPosition = rb.transform.position;
        rb.lastRotation = rb.transform.rotation;
    }

    void Step()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        float dt = Time.fixedDeltaTime;
        foreach (var rb in bodies)
        {
            if (rb.body == null) continue;
            if (rb.transform.position != rb.lastPosition || rb.transform.rotation != rb.lastRotation) PushPose(rb);
            if (rb.isKinematic) continue;
            if (rb.drag > 0) rb.body.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0) rb.body.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
        activos.Clear();
        foreach (var w in wheels) if (w.isActiveAndEnabled) activos.Add(w);
        foreach (var w in activos)
        {
            // Called directly, not through a delegate: a delegate per wheel per step is most of a frame's garbage.
            try { w.Step(); }
            catch (Exception e)
            {
                Debug.LogError("wheel step of " + w.GetType().Name + " on '" + w.gameObject?.name + "' failed");
                Debug.LogException(e);
            }
        }
        foreach (var w in activos) w.ApplyForces();
        LastWheelsMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt, false);
        TotalSolverMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b == null || rb.isKinematic) continue;
            var av = b.AngularVelocity;
            float len = av.Length();
            if (len > rb.maxAngularVelocity && len > 0) b.AngularVelocity = av * (rb.maxAngularVelocity / len);
            var rot = b.Orientation.ToN();
            rb.transform.rotation = rot;
            rb.transform.position = b.Position.ToN() - Vector3.Transform(rb.centerOfMass, rot);
            rb.lastPosition = rb.transform.position;
            rb.lastRotation = rb.transform.rotation;
        }
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        DispatchTriggers();
        DispatchCollisions();
    }

    static object HostOf(Collider c) => (object)c.builtOwner ?? c;
    static GameObject ObjectOf(object host) => host is Rigidbody rb ? rb.gameObject : ((Collider)host).gameObject;

    void OnBegin(RigidBody me, Arbiter a)
    {
        if (a.Body1 != me && subscribed.Contains(a.Body1)) return; // the other dynamic body reports it
        var key = a.Handle.Data.Key;
        if (!byShape.TryGetValue(key.Key1, out var c1) || !byShape.TryGetValue(key.Key2, out var c2)) return;
        var h1 = HostOf(c1); var h2 = HostOf(c2);
        if (h1 == h2) return;
        var k = Order(h1, h2);
        touching.TryGetValue(k, out int n);
        touching[k] = n + 1;
        if (n > 0) return;
        var v1 = a.Body1.Velocity.ToN(); var v2 = a.Body2.Velocity.ToN();
        var p = (a.Body1.MotionType == MotionType.Static ? a.Body2.Position : a.Body2.MotionType == MotionType.Static ? a.Body1.Position : (a.Body1.Position + a.Body2.Position) * 0.5f).ToN();
        // The contact's normal pushes body 2 along it and body 1 against it; each side gets it pointing towards itself.
        ref var cd = ref a.Handle.Data;
        var normal = (cd.UsageMask & ContactData.MaskContact0) != 0 ? cd.Contact0.Normal.ToN() : Vector3.Zero;
        collisionEvents.Add((h1, c2, v1 - v2, p, -normal));
        collisionEvents.Add((h2, c1, v2 - v1, p, normal));
    }

    void OnEnd(RigidBody me, Arbiter a)
    {
        if (a.Body1 != me && subscribed.Contains(a.Body1)) return;
        var key = a.Handle.Data.Key;
        if (!byShape.TryGetValue(key.Key1, out var c1) || !byShape.TryGetValue(key.Key2, out var c2)) return;
        var k = Order(HostOf(c1), HostOf(c2));
        if (touching.TryGetValue(k, out int n)) { if (n <= 1) touching.Remove(k); else touching[k] = n - 1; }
    }

    static (object, object) Order(object a, object b) =>
        RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);

    void DispatchCollisions()
    {
        if (collisionEvents.Count == 0) return;
        var events = collisionEvents.ToArray();
        collisionEvents.Clear();
        foreach (var (self, other, rel, p, n) in events)
        {
            var otherC = (Collider)other;
            var info = new Collision { collider = otherC, rigidbody = otherC.builtOwner, gameObject = otherC.builtOwner?.gameObject ?? otherC.gameObject, relativeVelocity = rel, point = p, normal = n };
            var go = ObjectOf(self);
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var l in go.GetComponents<ICollisionEnter>().ToArray())
                if (l is Component comp && comp.enabled) loop.Invoke(comp, "OnCollisionEnter", () => l.OnCollisionEnter(info));
        }
    }

    internal void TriggerTouch(Collider a, Collider b)
    {
        var k = RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);
        triggerPairsNow.Add(k);
    }

    void DispatchTriggers()
    {
        var entered = triggerPairsNow.Where(p => !triggerPairs.Contains(p)).ToArray();
        (triggerPairs, triggerPairsNow) = (triggerPairsNow, triggerPairs);
        triggerPairsNow.Clear();
        foreach (var (a, b) in entered) { NotifyTrigger(a, b); NotifyTrigger(b, a); }
    }

    void NotifyTrigger(Collider self, Collider other)
    {
        var targets = new List<GameObject> { self.gameObject };
        if (self.builtOwner != null && self.builtOwner.gameObject != self.gameObject) targets.Add(self.builtOwner.gameObject);
        foreach (var go in targets)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var l in go.GetComponents<ITriggerEnter>().ToArray())
                if (l is Component comp && comp.enabled) loop.Invoke(comp, "OnTriggerEnter", () => l.OnTriggerEnter(other));
        }
    }

    // One filter for every ray: rays are cast on the main thread only, so its settings can live here.
    int rayMask; bool rayTriggers; Rigidbody rayIgnore;
    Jitter2.Collision.DynamicTree.RayCastFilterPre rayFilter;

    // The nearest triangle the ray met, tested here rather than by the library (see RayTriangle).
    Vector3 rayOrigin, rayDirection; float rayMax, triLambda; Vector3 triNormal; TriangleShape triHit;

    bool RayFilter(IDynamicTreeProxy p)
    {
        if (p is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.isTrigger && !rayTriggers) return false;
        if (!Layers.InMask(c.gameObject.layer, rayMask)) return false;
        if (rayIgnore != null && c.builtOwner == rayIgnore) return false;
        if (s is not TriangleShape t) return true;
        t.GetWorldVertices(out var a, out var b, out var e);
        if (RayTriangle(rayOrigin, rayDirection, a.ToN(), b.ToN(), e.ToN(), out float l, out var n) && l < rayMax && l < triLambda)
        { triLambda = l; triNormal = n; triHit = t; }
        return false;
    }

    /// <summary>
    /// A ray against one front-facing triangle, in double precision and with the edges widened by a
    /// hair: two triangles sharing an edge then always cover it between them, where a plain float
    /// test lets a ray exactly on the edge miss both.
    /// </summary>
    internal static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float lambda, out Vector3 normal)
    {
        lambda = 0; normal = default;
        double e1x = b.X - a.X, e1y = b.Y - a.Y, e1z = b.Z - a.Z, e2x = c.X - a.X, e2y = c.Y - a.Y, e2z = c.Z - a.Z;
        double nx = e1y * e2z - e1z * e2y, ny = e1z * e2x - e1x * e2z, nz = e1x * e2y - e1y * e2x;
        double den = nx * dir.X + ny * dir.Y + nz * dir.Z;
        if (!(den < 0)) return false; // seen from behind, or edge-on
        double ox = origin.X - a.X, oy = origin.Y - a.Y, oz = origin.Z - a.Z;
        double t = -(nx * ox + ny * oy + nz * oz) / den;
        if (t < 0) return false;
        double px = ox + dir.X * t, py = oy + dir.Y * t, pz = oz + dir.Z * t;
        // barycentric weights of the point on the plane, through the area of the sub-triangles
        double nn = nx * nx + ny * ny + nz * nz;
        double u = ((py * e2z - pz * e2y) * nx + (pz * e2x - px * e2z) * ny + (px * e2y - py * e2x) * nz) / nn;
        double v = ((e1y * pz - e1z * py) * nx + (e1z * px - e1x * pz) * ny + (e1x * py - e1y * px) * nz) / nn;
        const double borde = 1e-5;
        if (u < -borde || v < -borde || u + v > 1 + borde) return false;
        double len = Math.Sqrt(nn);
        lambda = (float)t;
        normal = new Vector3((float)(nx / len), (float)(ny / len), (float)(nz / len));
        return true;
    }

    /// <summary>The first collider a ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody ignore)
    {
        Sync();
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        direction = Vector3.Normalize(direction);
        rayMask = layerMask; rayTriggers = hitTriggers; rayIgnore = ignore;
        rayFilter ??= RayFilter;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        rayOrigin = origin; rayDirection = direction; rayMax = max; triLambda = float.PositiveInfinity; triHit = null;
        bool found = world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), max, rayFilter, null, out var proxy, out var normal, out var lambda);
        rayIgnore = null;
        if (triHit != null && (!found || triLambda < lambda)) { proxy = triHit; normal = triNormal.ToJ(); lambda = triLambda; found = true; }
        triHit = null;
        if (!found) return false;
        var shape = (RigidBodyShape)proxy;
        hit = new RaycastHit { collider = byShape[shape.ShapeId], distance = lambda, point = origin + direction * lambda, normal = normal.ToN() };
        return true;
    }

    sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
    {
        // A trigger against plain scenery (a car's sensor over the road) never matters: skip it before any shape test.
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ra = sa.RigidBody; var rb = sb.RigidBody;
            if (ra == rb) return false; // triangles of one mesh, or parts of one car
            bool staticA = ra == null || ra.MotionType == MotionType.Static, staticB = rb == null || rb.MotionType == MotionType.Static;
            if (staticA && staticB) return false;
            if (!w.byShape.TryGetValue(sa.ShapeId, out var ca) || !w.byShape.TryGetValue(sb.ShapeId, out var cb)) return true;
            if (ca.isTrigger && !cb.isTrigger && cb.staticBody != null) return false;
            if (cb.isTrigger && !ca.isTrigger && ca.staticBody != null) return false;
            // The tree keeps grown boxes; a pair whose true boxes stay apart this step cannot touch (a car body over the road).
            float reach = 0.05f + ((staticA ? 0f : ra.Velocity.Length()) + (staticB ? 0f : rb.Velocity.Length())) * Time.FixedStep;
            var ba = sa.WorldBoundingBox; var bb = sb.WorldBoundingBox;
            return ba.Min.X - reach <= bb.Max.X && bb.Min.X - reach <= ba.Max.X
                && ba.Min.Y - reach <= bb.Max.Y && bb.Min.Y - reach <= ba.Max.Y
                && ba.Min.Z - reach <= bb.Max.Z && bb.Min.Z - reach <= ba.Max.Z;
        }

        readonly PhysicsWorld w;
        readonly TriangleEdgeCollisionFilter edges = new();
        public ContactFilter(PhysicsWorld w) { this.w = w; }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (w.byShape.TryGetValue(a.ShapeId, out var ca) && w.byShape.TryGetValue(b.ShapeId, out var cb) && (ca.isTrigger || cb.isTrigger))
            {
                if (ca.isActiveAndEnabled && cb.isActiveAndEnabled) w.TriggerTouch(ca, cb);
                return false;
            }
            return edges.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
        }
    }
}
