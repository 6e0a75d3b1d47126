/*
 * Checks how finishing places are counted, how gates open in order, how gate numbers are read from
 * names, and how a crash turns into damage and sound. The race tests open a world with no driver
 * and call the trigger handlers by hand with a car's sensor, so the order of crossings is exact.
 * The crash test uses the physics instead: two cars hit equal boxes that differ in layer and tag.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Race;

public class MetaYPuertasTests
{
    /// <summary>
    /// The handlers receive the collider of the car's "Sensor" child, so the tests pass that same
    /// one.
    /// </summary>
    static Collider Sensor(GameObject coche) => coche.transform.Find("Sensor").gameObject.GetComponent<Collider>();

    [Fact]
    public void el_puesto_es_uno_mas_los_rivales_distintos_que_cruzan_antes_y_se_entrega_una_vez()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        var meta = m.metaRuta.GetComponent<meta>();
        var metaIA = m.metaRuta.GetComponent<metaEnemigos>();
        var ias = m.Oponentes.ToArray();

        // Leaving the grid across the line does not count: the opponent has not driven its route yet.
        metaIA.OnTriggerEnter(Sensor(ias[0]));
        Assert.Equal(1, m.posicionJugador);

        // Moves each rival's counter to its last waypoint, which makes the route count as driven
        // without simulating it.
        foreach (var ia in ias) { var c = ia.GetComponent<CochesIA>(); c.contadorWaypoints = c.waypoints.Length - 1; }
        metaIA.OnTriggerEnter(Sensor(ias[0]));
        // The same rival crosses twice and counts once: 1 + 2 different rivals = place 3.
        metaIA.OnTriggerEnter(Sensor(ias[0]));
        metaIA.OnTriggerEnter(Sensor(ias[1]));
        Assert.Equal(3, m.posicionJugador);

        // The player's line is shut until every gate is passed.
        meta.OnTriggerEnter(Sensor(m.cocheBaseJugador));
        // The state has not moved, so crossing with gates still pending did nothing.
        Assert.Equal(EstadoCarrera.CuentaAtras, m.estado);
        for (int i = 0; i < m.puertas.checkpoints.Length; i++) m.puertas.siguienteCheckPoint(i);
        meta.OnTriggerEnter(Sensor(m.cocheBaseJugador));
        // The third rival crosses after the player, so the place stays 3. The player's second
        // crossing must not finish the race again, hence the single analytics event.
        metaIA.OnTriggerEnter(Sensor(ias[2]));
        meta.OnTriggerEnter(Sensor(m.cocheBaseJugador));
        Assert.Equal(EstadoCarrera.Terminada, m.estado);
        Assert.Equal("3", m.textoPosicionFinal.text);
        Assert.Single(Analytics.Recorded, e => e.Name == "carrera finalizada");
    }

    [Fact]
    public void las_puertas_solo_cuentan_en_orden()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        var g = m.puertas.checkpoints;
        Assert.Equal(new[] { 0, 1, 2, 3 }, g.Select(p => p.GetComponent<CheckPoint>().numPunto));
        // Only the first gate starts active; passing it switches it off and turns on the next.
        Assert.Equal(new[] { true, false, false, false }, g.Select(p => p.activeSelf));
        var jugador = Sensor(m.cocheBaseJugador);

        g[2].GetComponent<CheckPoint>().OnTriggerEnter(jugador);   // closed: nothing
        Assert.Equal(0, m.puertas.pasadas);
        g[0].GetComponent<CheckPoint>().OnTriggerEnter(Sensor(m.Oponentes.First()));  // not the player
        Assert.Equal(0, m.puertas.pasadas);
        g[0].GetComponent<CheckPoint>().OnTriggerEnter(jugador);
        Assert.Equal(new[] { false, true, false, false }, g.Select(p => p.activeSelf));
        for (int i = 1; i < g.Length; i++) g[i].GetComponent<CheckPoint>().OnTriggerEnter(jugador);
        Assert.All(g, p => Assert.False(p.activeSelf));
        Assert.True(m.puertas.todasPasadas);
    }

    /// <summary>
    /// The whole number after the word is read, so "Puerta 12" gives 12; a name with no number, or
    /// with something else in its place, gives 0.
    /// </summary>
    [Theory]
    [InlineData("Puerta 1", 1)]
    [InlineData("Puerta 12", 12)]
    [InlineData("Checkpoint 3", 3)]
    [InlineData("Puerta", 0)]
    [InlineData("Puerta x", 0)]
    public void el_numero_de_una_puerta_sale_de_su_nombre(string nombre, int numero) => Assert.Equal(numero, CheckPoint.numeroDe(nombre));

    [Fact]
    public void un_choque_a_15_m_s_quita_15_de_salud_y_suena_a_035()
    {
        // In the air, with no gravity, so nothing but the wall changes the car's speed.
        using var mundo = new TestWorld();
        // The box is 1 deep and centred at z = 3.4, so its near face is at 2.9, ahead of a car
        // that starts at z = 0.
        var muro = new GameObject("Muro") { layer = Capas.Limites };
        muro.transform.position = new Vector3(0, 0, 3.4f);
        var bc = muro.AddComponent<BoxCollider>(); bc.center = new Vector3(0, 1, 0); bc.size = new Vector3(10, 2, 1);
        // Same size and distance as the wall but 30 to the side, so each car meets only its own
        // obstacle.
        var cono = new GameObject("Cono") { tag = "nonCollision" };
        cono.transform.position = new Vector3(30, 0, 3.4f);
        var cc = cono.AddComponent<BoxCollider>(); cc.center = new Vector3(0, 1, 0); cc.size = new Vector3(10, 2, 1);

        var coches = new List<Coche>();
        foreach (var x in new[] { 0f, 30f })
        {
            var coche = new PlantillaCoche(nombreModelos.SEDAN, false).Instanciar(new Vector3(x, 0.15f, 0), Quaternion.Identity);
            coche.GetComponent<KRZ_Inputs>().enabled = false;
            var c = coche.AddComponent<Coche>();
            c.durezaMax = 100;
            c.audioCarHit = Sonidos.GolpeCoche;
            coche.GetComponent<Rigidbody>().useGravity = false;
            coches.Add(c);
        }
        mundo.Frames(2, Time.FixedStep);
        // The speed is set after two fixed steps, so both cars begin the approach from the same
        // settled state.
        foreach (var c in coches) c.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 15);
        mundo.Run(1f, Time.FixedStep);
        // Damage equals the impact speed, 15 for 15 m/s; the range leaves room for a little speed
        // lost on the way to the wall.
        Assert.InRange(coches[0].danio, 14.95f, 15.01f);
        Assert.Equal(100 - coches[0].danio, coches[0].dureza, 3);
        // Volume is damage / 100 + 0.2, so 15 gives 0.35, and the durability left is 100 - 15 =
        // 85.
        Assert.Equal(coches[0].danio / 100f + 0.2f, coches[0].volumenGolpe, 3);
        Assert.InRange(coches[0].volumenGolpe, 0.345f, 0.3501f);
        Assert.Equal(1, coches[0].salidaAudio.oneShotCount);
        Assert.Equal(100, coches[1].dureza);   // the cone tagged "nonCollision" does nothing
        Assert.Equal(0, coches[1].volumenGolpe);
        Assert.Equal(0, coches[1].salidaAudio.oneShotCount);
    }
}
