using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Physics;

public class PhysicsWorldTests
{
    sealed class Recorder : Component, ICollisionEnter, ITriggerEnter
    {
        public readonly List<Collision> hits = new();
        public readonly List<Collider> triggers = new();
        public void OnCollisionEnter(Collision c) => hits.Add(c);
        public void OnTriggerEnter(Collider other) => triggers.Add(other);
    }

    static GameObject Ground(string tag = "Untagged", int layer = 0)
    {
        var g = new GameObject("Suelo") { tag = tag, layer = layer };
        var mc = g.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-50, 0, -50), new Vector3(-50, 0, 50), new Vector3(50, 0, 50), new Vector3(50, 0, -50) };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return g;
    }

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
        var hit = Assert.Single(rec.hits);
        Assert.Equal("Carretera", hit.gameObject.tag);
        // Dropped from 4.5 m above contact: about 9.4 m/s when it meets the road.
        Assert.InRange(hit.relativeVelocity.Length(), 8.5f, 10.5f);
    }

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
        bool got = Carretera.Engine.Physics.Physics.Raycast(new Vector3(0.2f, 5, -0.1f), -Vector3.UnitY, out var hit, length, ignore: skipBox ? rb : null);
        Assert.Equal(expectHit, got);
        if (!got) return;
        Assert.Equal(expectDistance, hit.distance, 2);
        Assert.Equal(expectName, hit.collider.gameObject.name);
    }

    [Fact]
    public void Rays_skip_triggers_and_layers_outside_the_mask_unless_asked()
    {
        using var w = new TestWorld();
        Ground();
        var t = new GameObject("Meta") { layer = Capas.CheckPoints };
        t.transform.position = new Vector3(0, 2, 0);
        var box = t.AddComponent<BoxCollider>(); box.isTrigger = true; box.size = new Vector3(4, 1, 4);
        var down = -Vector3.UnitY; var from = new Vector3(0.3f, 5, -0.2f);
        Assert.True(Carretera.Engine.Physics.Physics.Raycast(from, down, out var h1, 10));
        Assert.Equal("Suelo", h1.collider.name);
        Assert.True(Carretera.Engine.Physics.Physics.Raycast(from, down, out var h2, 10, hitTriggers: true));
        Assert.Equal("Meta", h2.collider.name);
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
        rb.velocity = new Vector3(0, 0, 10);
        var rec = rb.gameObject.AddComponent<Recorder>();
        w.Run(2f);
        Assert.True(rb.transform.position.Z > 15f, "the trigger must not stop the body");
        Assert.Equal("Meta", Assert.Single(rec.triggers).tag);
        Assert.Equal("Caja", Assert.Single(gateRec.triggers).name);
        Assert.Empty(rec.hits);
    }

    [Fact]
    public void A_mesh_with_bad_indices_keeps_its_good_triangles_and_says_what_it_left_out()
    {
        using var w = new TestWorld();
        var g = new GameObject("Roto");
        var mc = g.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-50, 0, -50), new Vector3(-50, 0, 50), new Vector3(50, 0, 50), new Vector3(50, 0, -50) };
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
        rb.velocity = new Vector3(0, 0, 8);
        var rec = rb.gameObject.AddComponent<Recorder>();
        w.Run(1.5f);
        var golpe = Assert.Single(rec.hits, h => h.gameObject.name == "Muro");
        Assert.Equal(Capas.Limites, golpe.gameObject.layer);
        Assert.InRange(golpe.relativeVelocity.Z, 6f, 8.5f);
        Assert.True(rb.transform.position.Z < 5.6f, "the wall stops the box");
        muro.SetActive(false);
        rb.velocity = new Vector3(0, 0, 8);
        w.Run(1f);
        Assert.True(rb.transform.position.Z > 8f, "a switched-off wall no longer blocks");
    }
}
