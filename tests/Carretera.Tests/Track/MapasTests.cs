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
    public void Las_ruedas_saben_que_pisan_asfalto_bordillo_arcen_o_el_suelo_del_mapa(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        var p = m.preparado;
        var sup = m.raiz.GetComponentInChildren<SuperficieMapa>();
        var c = p.carreteras[0];
        int i = c.Cuenta / 3;
        Assert.Equal(Surface.Asphalt, sup.SurfaceAt(c.centro[i]));
        Assert.Equal(Surface.Asphalt, sup.SurfaceAt(c.Punto(i, c.ancho / 2 - 0.3f)));
        Assert.Equal(Surface.Kerb, sup.SurfaceAt(c.Punto(i, c.ancho / 2 + 0.5f)));
        // away from every road and the water, below any snow: the map's own ground
        var lejos = Enumerable.Range(-20, 41).SelectMany(x => Enumerable.Range(-20, 41).Select(z => new Vector3(x * 20, 0, z * 20)))
            .Select(q => q with { Y = p.AlturaSuelo(q.X, q.Z) })
            .First(q => p.indice.Cercana(q.X, q.Z, 60).fuera > 30 && q.Y < p.datos.suelo.alturaNieve - 2
                && p.datos.agua.All(a => MathF.Abs(q.X - a.centro[0]) > a.tamano[0] / 2 + 60 || MathF.Abs(q.Z - a.centro[1]) > a.tamano[1] / 2 + 60));
        var esperado = new[] { Surface.Pavement, Surface.Sand, Surface.Grass, Surface.Grass }[mapa - 1];
        Assert.Equal(esperado, sup.SurfaceAt(lejos));
        if (mapa == 4) Assert.Equal(Surface.Sand, sup.SurfaceAt(new Vector3(228, p.AlturaSuelo(228, 0), 0))); // the beach between the seafront and the sea
        if (mapa == 3)
        {
            var alto = Enumerable.Range(-20, 41).SelectMany(x => Enumerable.Range(-20, 41).Select(z => new Vector3(x * 20, p.AlturaSuelo(x * 20, z * 20), z * 20)))
                .First(q => q.Y > p.datos.suelo.alturaNieve + 5 && p.indice.Cercana(q.X, q.Z, 60).fuera > 10);
            Assert.Equal(Surface.Snow, sup.SurfaceAt(alto));
        }
        // a car standing there feels it in its wheels
        var coche = new PlantillaCoche(nombreModelos.SEDAN, true).Instanciar(lejos + Vector3.UnitY * 1.2f, Quaternion.Identity);
        foreach (var rueda in coche.GetComponent<CocheCreado>().ruedas) rueda.brakeTorque = 4000;
        w.Run(1.5f, Time.FixedStep);
        foreach (var rueda in coche.GetComponent<CocheCreado>().ruedas)
        {
            Assert.True(rueda.GetGroundHit(out var h), "a wheel in the air");
            Assert.Equal(esperado, h.surface);
            Assert.Equal(AgarreSuperficie.De(esperado).agarre, rueda.grip);
        }
    }

    [Fact]
    public void Un_mapa_danado_dice_que_falla_y_donde()
    {
        var e = Assert.Throws<FormatException>(() => DatosMapa.Leer("{\"nombre\":\"x\",\"carreteras\":[{\"ancho\":10,\"puntos\":[[0,0]]}]}"));
        Assert.Contains("road 0", e.Message);
        Assert.Throws<FormatException>(() => DatosMapa.Leer("{\"nombre\":\"x\",\"carreteras\":[{\"ancho\":10,\"puntos\":[[0,0],[0,50]]}],\"rutas\":[{\"carretera\":3}]}"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DatosMapa.Leer("{\"nombre\": "));
        e = Assert.Throws<FormatException>(() => DatosMapa.Leer("{\"nombre\":\"x\",\"suelo\":{\"superficie\":\"Barro\"},\"carreteras\":[{\"ancho\":10,\"puntos\":[[0,0],[0,50]]}]}"));
        Assert.Contains("'Barro'", e.Message);
    }
}
