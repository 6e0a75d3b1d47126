using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Tests.Track;

public sealed class MapasTests
{
    public static IEnumerable<object[]> Mapas => Enumerable.Range(1, 4).Select(m => new object[] { m });

    [Theory, MemberData(nameof(Mapas))]
    public void Cada_ruta_tiene_salida_waypoints_puertas_y_meta_en_orden(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        Assert.Equal(new[] { 0, 1, 2, 3 }, m.rutas.Select(r => r.posicion).ToArray());
        foreach (var ruta in m.rutas)
        {
            var t = ruta.transform;
            var slots = t.gameObject.GetComponentInChildren<MarcadorPosicionesInicio>().transform;
            Assert.True(slots.childCount >= 4);
            // the grid faces the way the race turns the cars for this route
            var esperado = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, new[] { 0f, 90f, 180f, -90f }[ruta.posicion], 0));
            var inicio = slots.GetChild(0).forward;
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(inicio.X, 0, inicio.Z)), esperado) > 0.95f, $"route {ruta.posicion} starts facing {inicio}");
            var ways = t.gameObject.GetComponentInChildren<LocalizadorWaypoint>().transform;
            Assert.True(ways.childCount >= 10);
            // consecutive waypoints neither bunch up nor jump across the map (tight bends have them closer together)
            var prev = slots.GetChild(0).position;
            for (int i = 0; i < ways.childCount; i++)
            {
                float d = Vector3.Distance(prev, ways.GetChild(i).position);
                Assert.InRange(d, 5f, 60f);
                prev = ways.GetChild(i).position;
            }
            var puertas = t.Find("Puertas");
            Assert.NotNull(puertas);
            for (int i = 0; i < puertas.childCount; i++)
            {
                var g = puertas.GetChild(i).gameObject;
                Assert.Equal("Puerta " + (i + 1), g.name);
                Assert.Equal(Capas.CheckPoints, g.layer);
                Assert.True(g.GetComponent<BoxCollider>().isTrigger);
            }
            // gates come in driving order: each is nearer the finish along the waypoints than the last
            var orden = Enumerable.Range(0, puertas.childCount).Select(i => IndiceCercano(ways, puertas.GetChild(i).position)).ToArray();
            Assert.Equal(orden.OrderBy(x => x), orden);
            var meta = t.Find("Meta").gameObject;
            Assert.Equal("Meta", meta.tag);
            Assert.True(meta.GetComponent<BoxCollider>().isTrigger);
            Assert.True(IndiceCercano(ways, meta.transform.position) >= orden[^1]);
        }
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Agua"));
        Assert.True(m.trafico.Count >= 8);
    }

    /// <summary>A car knocked onto the verge beside a gate, well past the shoulder, still passes it: else its finish stays shut unseen.</summary>
    [Fact]
    public void Un_coche_echado_a_la_cuneta_pasa_igual_la_puerta()
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(1);
        var ruta = m.preparado.rutas[0];
        var puertas = CheckPointsManager.Montar(m.rutas[0].transform.Find("Puertas").gameObject, null);
        var g = puertas.checkpoints[0].transform;
        var coche = new GameObject("Coche") { tag = "Player" };
        var caja = coche.AddComponent<BoxCollider>(); caja.size = new Vector3(1.8f, 1.4f, 4.2f);
        var rb = coche.AddComponent<Rigidbody>(); rb.useGravity = false;
        // the width of a car and more past the edge of the pavement
        var lado = g.right * (ruta.ancho / 2 + ConstructorCarreteras.Huella(m.preparado.carreteras[0]) + 3f);
        coche.transform.position = g.position + lado - g.forward * 10f + Vector3.UnitY * 0.8f;
        coche.transform.rotation = g.rotation;
        rb.velocity = g.forward * 20f;
        w.Run(1.2f);
        Assert.True(Vector3.Dot(coche.transform.position - g.position, g.forward) > 5f, "the car went by the gate");
        Assert.Equal(1, puertas.pasadas);
    }

    static int IndiceCercano(Transform ways, Vector3 p) =>
        Enumerable.Range(0, ways.childCount).OrderBy(i => Vector3.Distance(ways.GetChild(i).position, p)).First();

    [Theory, MemberData(nameof(Mapas))]
    public void Un_coche_soltado_sobre_la_carretera_cae_en_ella(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        var p = m.preparado;
        w.Frames(1);
        // every few metres of every road, across its width, the collider is where the drawn surface is
        foreach (var c in p.carreteras)
            for (int i = 0; i < (c.cerrada ? c.Cuenta : c.Cuenta - 1); i += 3)
                foreach (float lado in new[] { -0.45f, 0f, 0.45f })
                {
                    var punto = Vector3.Lerp(c.Punto(i, lado * c.ancho), c.Punto(c.Vecino(i, 1), lado * c.ancho), 0.37f) + new Vector3(0, 0.02f * c.indice, 0);
                    Assert.True(Carretera.Engine.Physics.Physics.Raycast(punto + Vector3.UnitY * 20, -Vector3.UnitY, out var hit, 40, 1 << CapasMapa.Suelo), $"nothing under road {c.indice} at {punto}");
                    Assert.True(MathF.Abs(hit.point.Y - punto.Y) < 0.15f, $"road {c.indice} sample {i}: collider at {hit.point.Y}, surface at {punto.Y}");
                }
        // and real cars dropped on a few spots come to rest on it
        var plantilla = new PlantillaCoche(nombreModelos.SEDAN, true);
        var coches = new List<(GameObject, float)>();
        var r0 = p.carreteras[0];
        for (int k = 0; k < 4; k++)
        {
            int i = k * r0.Cuenta / 4;
            var pos = r0.centro[i] + Vector3.UnitY * 1.5f;
            var coche = plantilla.Instanciar(pos, MathX.Euler(0, MathF.Atan2(r0.direccion[i].X, r0.direccion[i].Z) * 180 / MathF.PI, 0));
            foreach (var rueda in coche.GetComponent<CocheCreado>().ruedas) rueda.brakeTorque = 4000; // parked, even on the pass's grades
            coches.Add((coche, r0.centro[i].Y));
        }
        w.Run(3f, Time.FixedStep);
        foreach (var (coche, y) in coches)
            Assert.InRange(coche.transform.position.Y, y - 0.3f, y + 0.8f);
    }

    [Theory, MemberData(nameof(Mapas))]
    public void Las_ruedas_sienten_el_suelo_que_pisan(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        var p = m.preparado;
        var sup = m.raiz.GetComponentInChildren<SuperficieMapa>();
        var c = p.carreteras[0];
        Assert.Equal(Surface.Asphalt, sup.SurfaceAt(c.centro[c.Cuenta / 3]));
        // half on the road's edge, half off it (where no rail stands): each wheel feels what the map is made of under it
        int i = c.Cuenta / 10;
        var borde = c.Punto(i, c.ancho / 2 + 0.5f);
        var rumbo = MathX.Euler(0, MathF.Atan2(c.direccion[i].X, c.direccion[i].Z) * MathX.Rad2Deg, 0);
        var coche = new PlantillaCoche(nombreModelos.SEDAN, true).Instanciar(borde + Vector3.UnitY * 1.2f, rumbo);
        foreach (var rueda in coche.GetComponent<CocheCreado>().ruedas) rueda.brakeTorque = 4000;
        w.Run(1.5f, Time.FixedStep);
        foreach (var rueda in coche.GetComponent<CocheCreado>().ruedas)
        {
            Assert.True(rueda.GetGroundHit(out var h), "a wheel in the air");
            Assert.Equal(p.Superficie(h.point.X, h.point.Z), h.surface);
            Assert.Equal(AgarreSuperficie.De(h.surface).agarre, rueda.grip);
        }
    }
}
