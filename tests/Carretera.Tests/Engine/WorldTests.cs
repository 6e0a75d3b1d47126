/*
 * Tests that a TestWorld is closed off from others in the same process, and how a world orders
 * updates, destruction, lookups and body rebuilds. Static calls such as GameObject.Find or
 * SettingsStore.GetInt act on the current world, and a newly made TestWorld becomes the current
 * one. Loop.Enter and Loop.Run switch to another world for a while. Small private components count
 * updates or disturb the world from inside a callback, and Poblar fills the current world with a
 * simple physics scene.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Engine;

public class WorldTests
{
    sealed class Contador : Component
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    sealed class Suelo : Component { }

    // A ground, a box falling onto it, a counting component; what one world holds after a second of stepping.
    static (Rigidbody caja, Contador contador) Poblar()
    {
        var g = new GameObject("Suelo");
        g.AddComponent<Suelo>();
        var mc = g.AddComponent<MeshCollider>();
        // A flat 100 by 100 square at height 0, made of two triangles whose corner order gives a
        // normal pointing up.
        mc.vertices = new[] { new Vector3(-50, 0, -50), new Vector3(-50, 0, 50), new Vector3(50, 0, 50), new Vector3(50, 0, -50) };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var o = new GameObject("Caja");
        // The box is 1 high, so its centre starts at 5 and comes to rest near 0.5.
        o.transform.position = new Vector3(0, 5, 0);
        o.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        return (rb, new GameObject("Contador").AddComponent<Contador>());
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_objects_physics_time_settings_clock_and_draws()
    {
        // Order matters: everything set up to the creation of b lands in A, because A is current
        // until then.
        using var a = new TestWorld();
        var (cajaA, contA) = Poblar();
        SettingsStore.SetInt("soloA", 7);
        Clock.Freeze(new DateTime(2030, 1, 1));
        Rng.Source = new ScriptedRandom(3);
        Time.timeScale = 2f;

        using var b = new TestWorld();
        var (cajaB, contB) = Poblar();

        // Steps A although B is current, and B must still be current afterwards.
        a.Frames(60);

        // Only A moved on: its box fell, its clock of game time ran (twice as fast), its component ran.
        Assert.True(cajaA.transform.position.Y < 1.5f, "A's box did not fall: " + cajaA.transform.position);
        // Exact equality is meant: an unstepped body has not moved at all.
        Assert.Equal(5f, cajaB.transform.position.Y);
        Assert.Equal(60, contA.Updates);
        Assert.Equal(0, contB.Updates);
        // 60 frames of 1/60 s at time scale 2 give 2 s of game time.
        Assert.Equal(2f, a.Loop.Timing.time, 3);
        Assert.Equal(0f, b.Loop.Timing.time);

        // B is current here: its lookups, ray casts, settings, clock, draws and time scale are its own.
        Assert.Same(contB, GameObject.FindObjectOfType<Contador>());
        Assert.Single(GameObject.FindObjectsOfType<Suelo>());
        // The ray goes from height 10 down to -10 and meets the box before the ground. In B the
        // box still hangs at 5, though B has not been stepped yet.
        Assert.True(Carretera.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(cajaB.gameObject, hit.collider.gameObject);
        Assert.False(SettingsStore.HasKey("soloA"));
        Assert.NotEqual(2030, Clock.Now.Year);
        Assert.Equal(1f, Time.timeScale);
        Assert.IsNotType<ScriptedRandom>(Rng.Source);

        // A is current until this block is disposed; the check after the block shows that B comes
        // back.
        using (a.Loop.Enter())
        {
            Assert.Same(contA, GameObject.FindObjectOfType<Contador>());
            Assert.Equal(7, SettingsStore.GetInt("soloA"));
            Assert.Equal(2030, Clock.Now.Year);
            // The scripted source gives the 3 it was made with, so A kept its own source of draws.
            Assert.Equal(3, Rng.Range(0, 10));
            Assert.True(Carretera.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f));
            Assert.Same(cajaA.gameObject, hit.collider.gameObject);
        }
        Assert.Same(contB, GameObject.FindObjectOfType<Contador>());
    }

    [Fact]
    public void Worlds_stepped_on_two_threads_at_once_come_out_as_if_each_ran_alone()
    {
        // The yardstick: the same scene and the same 90 frames on this thread, with no other world
        // being stepped.
        float Solo()
        {
            using var w = new TestWorld();
            var (caja, _) = Poblar();
            w.Frames(90);
            return caja.transform.position.Y;
        }
        float esperado = Solo();
        var resultados = new float[2];
        // ToArray matters: a lazy query would make new threads on each pass, and Join would then
        // wait on threads that were never started.
        var hilos = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var w = new TestWorld();
            var (caja, cont) = Poblar();
            // Stepping one frame at a time and yielding gives the two worlds many chances to
            // interleave.
            for (int f = 0; f < 90; f++) { w.Frames(1); Thread.Yield(); }
            // A wrong number of updates is reported as NaN, which cannot equal the expected
            // height, so the check on the main thread fails.
            resultados[i] = cont.Updates == 90 ? caja.transform.position.Y : float.NaN;
        })).ToArray();
        foreach (var h in hilos) h.Start();
        foreach (var h in hilos) h.Join();
        Assert.All(resultados, y => Assert.Equal(esperado, y, 4));
    }

    [Fact]
    public void A_task_started_by_a_world_works_in_that_world_even_when_another_is_current()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        Task<string> tarea = null;
        // A's frame starts the task (as a scene's helper would); B stays current on the test's side.
        a.Loop.Run(() => tarea = Task.Run(() => { Carretera.Engine.Ui.Pictures.Register("hecha", new Carretera.Engine.Ui.Picture(1, 1)); return Paths.DataFolder; }));
        // Result also waits for the task, so the picture is registered before the two lookups
        // below.
        Assert.Equal(a.DataDir, tarea.Result);
        // Find answers 0 for a name it does not know; B is current here and must not know it.
        Assert.Equal(0, Carretera.Engine.Ui.Pictures.Find("hecha"));
        Assert.NotEqual(0, a.Loop.PictureTable.Find("hecha"));
    }

    // Adds a counter to another object and destroys a third while the phase walks its list.
    sealed class Revoltoso : Component
    {
        public GameObject otro, victima;
        public Contador nuevo;
        public override void Update()
        {
            // Acts once only; later frames would otherwise go on adding counters.
            if (nuevo != null) return;
            nuevo = otro.AddComponent<Contador>();
            GameObject.DestroyImmediate(victima);
        }
    }

    [Fact]
    public void Components_added_or_destroyed_during_a_phase_neither_run_early_nor_run_after_they_are_gone()
    {
        using var w = new TestWorld();
        var primero = new GameObject("primero").AddComponent<Contador>();
        var otro = new GameObject("otro");
        // Creation order is the point: revoltoso runs after primero and before victima, so it
        // destroys victima before its turn. The counter it adds belongs to otro, which stands
        // earlier in the list.
        var revoltoso = new GameObject("revoltoso").AddComponent<Revoltoso>();
        var victima = new GameObject("victima").AddComponent<Contador>();
        revoltoso.otro = otro;
        revoltoso.victima = victima.gameObject;
        w.Frames(1);
        Assert.Equal(1, primero.Updates);
        Assert.Equal(0, victima.Updates);
        // Added in the middle of the phase, the new counter has to wait for the next frame; the
        // two frames after that give it 2.
        Assert.Equal(0, revoltoso.nuevo.Updates);
        w.Frames(2);
        Assert.Equal(2, revoltoso.nuevo.Updates);
        Assert.Equal(0, victima.Updates);
        // Lookups follow creation order, the component added later to an earlier object included.
        Assert.Equal(new[] { primero, revoltoso.nuevo }, GameObject.FindObjectsOfType<Contador>());
        // An inactive object drops out of the plain lookup but is still found with
        // includeInactive.
        primero.gameObject.SetActive(false);
        Assert.Same(revoltoso.nuevo, GameObject.FindObjectOfType<Contador>());
        Assert.Same(primero, GameObject.FindObjectOfType<Contador>(includeInactive: true));
    }

    sealed class Marca : Component { }

    // Looks the marks up while its subtree is being destroyed and leaves a new mark behind.
    sealed class Testigo : Component
    {
        public Marca[] vistas;
        public Marca nueva;
        /// <summary>
        /// Runs in the middle of the destruction, so what the lookup returns here shows which
        /// components are already hidden.
        /// </summary>
        public override void OnDestroy()
        {
            vistas = GameObject.FindObjectsOfType<Marca>(includeInactive: true);
            nueva = new GameObject("nueva").AddComponent<Marca>();
        }
    }

    [Fact]
    public void Destroying_a_subtree_hides_its_components_at_once_and_keeps_what_its_callbacks_make_in_order()
    {
        using var w = new TestWorld();
        var antes = new GameObject("antes").AddComponent<Marca>();
        var raiz = new GameObject("raiz");
        var hijos = Enumerable.Range(0, 4).Select(i =>
        {
            var h = new GameObject("hijo" + i);
            h.transform.SetParent(raiz.transform);
            return h.AddComponent<Marca>();
        }).ToArray();
        var testigo = hijos[1].gameObject.AddComponent<Testigo>();
        var despues = new GameObject("despues").AddComponent<Marca>();
        // A mark removed on its own waits for the frame's end, with the other destroys of that frame.
        var suelta = new GameObject("suelta").AddComponent<Marca>();
        // Removes only the component, while the next line destroys a whole object; both are gone
        // after the one frame.
        Component.Destroy(suelta);
        GameObject.Destroy(despues.gameObject);
        w.Frames(1);
        Assert.Equal(new[] { antes }.Concat(hijos), GameObject.FindObjectsOfType<Marca>(true));

        GameObject.DestroyImmediate(raiz);
        // Children go last first: the ones already gone are not seen, the rest still are.
        Assert.Equal(new[] { antes, hijos[0], hijos[1] }, testigo.vistas);
        // The mark made inside the callback hangs under no destroyed parent, so it outlives the
        // subtree and follows antes.
        Assert.Equal(new[] { antes, testigo.nueva }, GameObject.FindObjectsOfType<Marca>(true));
        Assert.Same(antes, GameObject.FindObjectOfType<Marca>());
        Assert.DoesNotContain(w.Loop.Objects, o => o.IsDestroyed);
        var ultima = new GameObject("ultima").AddComponent<Marca>();
        Assert.Equal(new[] { antes, testigo.nueva, ultima }, GameObject.FindObjectsOfType<Marca>());
    }

    [Fact]
    public void Changing_one_body_rebuilds_that_body_only()
    {
        using var w = new TestWorld();
        var cuerpos = Enumerable.Range(0, 5).Select(i =>
        {
            var o = new GameObject("Caja" + i);
            // Spaced 3 apart with a size of 1, the boxes do not touch, so no body can affect its
            // neighbour.
            o.transform.position = new Vector3(i * 3, 2, 0);
            o.AddComponent<BoxCollider>().size = Vector3.One;
            return o.AddComponent<Rigidbody>();
        }).ToArray();
        // Lets the first builds of all five bodies happen before the count is taken.
        w.Frames(2);
        var pw = PhysicsWorld.Get();
        long antes = pw.BodiesRebuilt;
        cuerpos[2].mass = 50;
        w.Frames(1);
        Assert.Equal(antes + 1, pw.BodiesRebuilt);

        // A collider added under one body, and a scenery collider, touch no other body.
        antes = pw.BodiesRebuilt;
        var pieza = new GameObject("Pieza");
        pieza.transform.SetParent(cuerpos[4].transform);
        pieza.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        new GameObject("Muro").AddComponent<BoxCollider>().size = Vector3.One;
        w.Frames(1);
        // The one rebuild is the body that gained the piece; the wall has no Rigidbody and adds
        // none.
        Assert.Equal(antes + 1, pw.BodiesRebuilt);
        Assert.Same(cuerpos[4], pieza.GetComponent<BoxCollider>().attachedRigidbody);
    }

    /// <summary>
    /// Names are matched without regard to case. The last case matters because .NET's enum parsing
    /// accepts numbers as text, so "0" needs to be refused explicitly. For the failing lines the
    /// value 0 says that no axis was moved.
    /// </summary>
    [Theory]
    [InlineData("axis Vertical 0.5", Axis.Vertical, 0.5f, null)]
    [InlineData("axis horizontal -1", Axis.Horizontal, -1f, null)]
    [InlineData("axis JUMP 1", Axis.Jump, 1f, null)]
    [InlineData("axis Velocidad 1", Axis.Vertical, 0f, "Velocidad")]
    [InlineData("axis 0 1", Axis.Vertical, 0f, "'0'")]
    public void Scripts_name_the_axes_as_text_and_an_unknown_name_fails_the_line(string linea, Axis eje, float valor, string error)
    {
        using var w = new TestWorld();
        var script = new ScriptRunner(new[] { linea });
        script.Tick();
        Assert.Equal(error != null, script.Failed);
        if (error != null) Assert.Contains(error, script.FailureReason);
        // The script's value must still be there after idle input has been fed in.
        Input.FeedIdle();
        Assert.Equal(valor, Input.GetAxisRaw(eje));
    }
}
