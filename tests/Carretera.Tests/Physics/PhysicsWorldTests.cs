/*
 * Checks falling bodies, triggers and ray casts against small hand-built scenes. Each test opens a
 * TestWorld and builds its objects while that world is alive; Ground and Box supply the road and a
 * unit cube, and a Recorder added to an object collects the callbacks that arrive while w.Run
 * steps the physics. The ray tests query straight after building, with no step in between, so
 * colliders have to be visible to rays as soon as they are set up. Contact tests read the recorded
 * lists only after the run.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Keeps every callback in arrival order, repeats included, so Assert.Single on a list proves
    /// that an event came once and not merely that it came.
    /// </summary>
    sealed class Recorder : Component, ICollisionEnter, ITriggerEnter
    {
        public readonly List<Collision> hits = new();
        public readonly List<Collider> triggers = new();
        public void OnCollisionEnter(Collision c) => hits.Add(c);
        public void OnTriggerEnter(Collider other) => triggers.Add(other);
    }

    /// <summary>
    /// A 100 m square at y = 0, split along the diagonal x = z into two triangles.
    /// </summary>
    static GameObject Ground(string tag = "Untagged", int layer = 0)
    {
        var g = new GameObject("Suelo") { tag = tag, layer = layer };
        var mc = g.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-50, 0, -50), new Vector3(-50, 0, 50), new Vector3(50, 0, 50), new Vector3(50, 0, -50) };
        // This winding makes both normals point to +Y: edges (0,0,100) and (100,0,100) have a
        // cross product with positive Y. Reversed indices would turn the front face down, and rays
        // from above would miss it.
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return g;
    }

    /// <summary>
    /// The position is the cube's centre, so a box at rest on the ground has y = 0.5.
    /// </summary>
    static Rigidbody Box(Vector3 at, float mass = 10)
    {
        var o = new GameObject("Caja");
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    [Fact]
    public void A_falling_box_lands_on_a_mesh_and_reports_the_hit_with_its_speed()
    {
        using var w = new TestWorld();
        var ground = Ground("Carretera");
        var rb = Box(new Vector3(0, 5, 0));
        var rec = rb.gameObject.AddComponent<Recorder>();
        w.Run(3f);
        Assert.InRange(rb.transform.position.Y, 0.4f, 0.6f);
        // The fall takes about one second of the three, so the box lies on the road for the
        // remaining two. A single hit therefore also shows that lasting contact is not reported
        // again as a new one.
        var hit = Assert.Single(rec.hits);
        Assert.Equal("Carretera", hit.gameObject.tag);
        // Dropped from 4.5 m above contact: about 9.4 m/s when it meets the road.
        Assert.InRange(hit.relativeVelocity.Length(), 8.5f, 10.5f);
    }

    /// <summary>
    /// Rays start at y = 5. The box spans y 0 to 1, so its top is 4 m away and the road 5 m; a 3 m
    /// ray ends at y = 2, above both.
    /// </summary>
    [Theory]
    [InlineData(10f, false, true, 4f, "Caja")]   // straight down onto the box top
    [InlineData(3f, false, false, 0f, null)]     // too short to reach it
    [InlineData(10f, true, true, 5f, "Suelo")]   // the skipped body lets the ray through to the road
    public void Ray_casts_report_the_first_hit_within_their_length(float length, bool skipBox, bool expectHit, float expectDistance, string expectName)
    {
        using var w = new TestWorld();
        Ground();
        var rb = Box(new Vector3(0, 0.5f, 0));
        rb.isKinematic = true;
        // The ray comes down away from the box's centre and off the ground's diagonal, so no
        // shared edge decides the result.
        bool got = Carretera.Engine.Physics.Physics.Raycast(new Vector3(0.2f, 5, -0.1f), -Vector3.UnitY, out var hit, length, ignore: skipBox ? rb : null);
        Assert.Equal(expectHit, got);
        // A miss ends here; the distance and name in its row are not compared.
        if (!got) return;
        Assert.Equal(expectDistance, hit.distance, 2);
        Assert.Equal(expectName, hit.collider.gameObject.name);
    }

    /// <summary>
    /// A negative distance marks a row that must miss. The slanting row has direction (1, -1, 0),
    /// of length 1.414, and lands at (5, 0, 0): 7.0711 is 5 times 1.414, so distances are in metres
    /// and not in multiples of the direction given.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 10f, 0f, -1f, 0f, 5f)]        // on the diagonal both triangles share
    [InlineData(-50f, 5f, -50f, 0f, -1f, 0f, 5f)]      // on a corner
    [InlineData(50f, 5f, 7.3f, 0f, -1f, 0f, 5f)]       // on the outer edge
    [InlineData(0f, 5f, 0f, 1f, -1f, 0f, 7.0711f)]     // slanting down
    [InlineData(50.01f, 5f, 0f, 0f, -1f, 0f, -1f)]     // just past the edge
    [InlineData(0f, -5f, 0f, 0f, 1f, 0f, -1f)]         // from underneath: the surface is one-sided
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, -1f)]          // pointing away
    public void Rays_meet_a_mesh_on_its_edges_and_only_from_its_front(float ox, float oy, float oz, float dx, float dy, float dz, float distance)
    {
        using var w = new TestWorld();
        Ground();
        bool got = Carretera.Engine.Physics.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit, 20);
        Assert.Equal(distance >= 0, got);
        if (!got) return;
        Assert.Equal(distance, hit.distance, 3);
        // A dot product over 0.999 keeps the normal within about 2.6 degrees of straight up.
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.999f, $"normal {hit.normal}");
    }

    [Fact]
    public void Rays_along_an_edge_shared_by_two_triangles_never_slip_between_them()
    {
        using var w = new TestWorld();
        // a tilted, off-grid strip like a banked road's: its diagonal is no tidy number
        var g = new GameObject("Tramo");
        var mc = g.AddComponent<MeshCollider>();
        // The corners form a parallelogram (b - a equals c - d), so both triangles lie in one
        // plane and a to c is their common edge.
        Vector3 a = new(-3.31f, 2.17f, 11.9f), b = new(-1.7f, 2.91f, 16.73f), c = new(6.41f, 3.33f, 14.02f), d = new(4.8f, 2.59f, 9.19f);
        mc.vertices = new[] { a, b, c, d };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        int fallos = 0;
        // Steps 1 to 1999 leave out the two end corners. Each ray starts 10 m above its point on
        // the edge, well within its length of 20, so a miss can only come from the edge itself.
        // Misses are counted to show how many there were.
        for (int k = 1; k < 2000; k++)
        {
            var q = Vector3.Lerp(a, c, k / 2000f);
            if (!Carretera.Engine.Physics.Physics.Raycast(q + new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20)) fallos++;
        }
        Assert.Equal(0, fallos);
    }

    [Fact]
    public void Rays_skip_triggers_and_layers_outside_the_mask_unless_asked()
    {
        using var w = new TestWorld();
        Ground();
        var t = new GameObject("Meta") { layer = Capas.CheckPoints };
        t.transform.position = new Vector3(0, 2, 0);
        // The trigger's top is at y = 2.5, above the ground, so a ray that counts triggers has to
        // meet it first.
        var box = t.AddComponent<BoxCollider>(); box.isTrigger = true; box.size = new Vector3(4, 1, 4);
        var down = -Vector3.UnitY; var from = new Vector3(0.3f, 5, -0.2f);
        Assert.True(Carretera.Engine.Physics.Physics.Raycast(from, down, out var h1, 10));
        Assert.Equal("Suelo", h1.collider.name);
        Assert.True(Carretera.Engine.Physics.Physics.Raycast(from, down, out var h2, 10, hitTriggers: true));
        Assert.Equal("Meta", h2.collider.name);
        // The ground is on layer 0, outside this mask, and the trigger is still skipped by
        // default, so nothing is left to hit.
        Assert.False(Carretera.Engine.Physics.Physics.Raycast(from, down, out _, 10, Layers.Mask(Capas.Limites)));
    }

    [Fact]
    public void A_body_passing_through_a_trigger_is_told_once_and_is_not_stopped()
    {
        using var w = new TestWorld();
        Ground();
        var gate = new GameObject("Meta") { tag = "Meta" };
        gate.transform.position = new Vector3(0, 1, 10);
        var box = gate.AddComponent<BoxCollider>(); box.isTrigger = true; box.size = new Vector3(10, 2, 1);
        var gateRec = gate.AddComponent<Recorder>();
        var rb = Box(new Vector3(0, 0.6f, 0));
        rb.useGravity = false;
        // At 10 m/s the box covers about 20 m in the run. It overlaps the gate from z = 9 to z =
        // 11, some 0.2 s and so several steps, yet each side may be told only once.
        rb.velocity = new Vector3(0, 0, 10);
        var rec = rb.gameObject.AddComponent<Recorder>();
        w.Run(2f);
        Assert.True(rb.transform.position.Z > 15f, "the trigger must not stop the body");
        Assert.Equal("Meta", Assert.Single(rec.triggers).tag);
        Assert.Equal("Caja", Assert.Single(gateRec.triggers).name);
        // Without gravity the cube's underside stays 0.1 m above the road, so no solid contact is
        // expected either.
        Assert.Empty(rec.hits);
    }

    [Fact]
    public void A_mesh_with_bad_indices_keeps_its_good_triangles_and_says_what_it_left_out()
    {
        using var w = new TestWorld();
        var g = new GameObject("Roto");
        var mc = g.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-50, 0, -50), new Vector3(-50, 0, 50), new Vector3(50, 0, 50), new Vector3(50, 0, -50) };
        // The middle triple names vertex 9 of 4. The box drops at x = 10, z = -20, on the x > z
        // side of the diagonal, which is covered by the last triple: landing there proves that
        // reading went on after the bad one.
        mc.triangles = new[] { 0, 1, 2, 0, 2, 9, 0, 2, 3 };
        var rb = Box(new Vector3(10, 3, -20));
        w.Run(2f);
        Assert.InRange(rb.transform.position.Y, 0.4f, 0.6f);
        Assert.Contains(w.Log, l => l.Contains("1 triangles point past its 4 vertices"));
    }

    [Fact]
    public void A_collision_reports_the_other_objects_layer_and_a_body_that_is_switched_off_stops_colliding()
    {
        using var w = new TestWorld();
        Ground();
        var muro = new GameObject("Muro") { layer = Capas.Limites, tag = "Muro" };
        muro.transform.position = new Vector3(0, 1, 6);
        muro.AddComponent<BoxCollider>().size = new Vector3(6, 2, 1);
        var rb = Box(new Vector3(0, 0.8f, 0));
        rb.useGravity = false; // no road friction on the way
        // The wall's near face is at z = 5.5, so the cube touches it with its centre at z = 5,
        // after about 0.6 s of the 1.5 s run.
        rb.velocity = new Vector3(0, 0, 8);
        var rec = rb.gameObject.AddComponent<Recorder>();
        w.Run(1.5f);
        var golpe = Assert.Single(rec.hits, h => h.gameObject.name == "Muro");
        Assert.Equal(Capas.Limites, golpe.gameObject.layer);
        // Positive Z: the receiver's own motion relative to the wall it ran into.
        Assert.InRange(golpe.relativeVelocity.Z, 6f, 8.5f);
        Assert.True(rb.transform.position.Z < 5.6f, "the wall stops the box");
        muro.SetActive(false);
        // The hit took the speed away, so it is given again. From about z = 5, one second carries
        // the box past 8 only if the wall, whose far face is at 6.5, no longer blocks.
        rb.velocity = new Vector3(0, 0, 8);
        w.Run(1f);
        Assert.True(rb.transform.position.Z > 8f, "a switched-off wall no longer blocks");
    }
}
