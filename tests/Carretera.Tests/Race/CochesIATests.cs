/*
 * Drives computer opponents in a stepped physics world and checks how they look ahead, back away
 * from walls, stop after the finish, get put back on the route and brake for bends. Rival sets up
 * one car with a single waypoint on open ground; the bend test instead passes the text from
 * Carretera through the map builder and takes the route from the result. In both set-ups the
 * torques and the route come first and carreraComienza last. The tests then advance fixed steps
 * and read the driver's state after each one or at the end of a run.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Race;

public class CochesIATests
{
    /// <summary>An opponent on open ground aimed at <paramref name="destino"/>, race started.</summary>
    static (TestWorld mundo, CochesIA ia) Rival(Vector3 destino, float torque = 800f)
    {
        // Created before the ground and the car, and handed back with the driver: the caller
        // disposes of it, hence the `using var _` in the tests.
        var mundo = new TestWorld();
        Vehicle.CocheDePrueba.Suelo();
        // The driver component is mounted by this callback during Instanciar; without it the
        // GetComponent below would find none.
        var plantilla = new PlantillaCoche(nombreModelos.SEDAN, true) { alCrear = r => CochesIA.Montar(r) };
        var coche = plantilla.Instanciar(new Vector3(0, 0.15f, 0), Quaternion.Identity);
        var ruta = new GameObject("Waypoints");
        var punto = new GameObject("Waypoint 1");
        punto.transform.SetParent(ruta.transform);
        punto.transform.position = destino;
        var ia = coche.GetComponent<CochesIA>();
        ia.engineTorque = torque; ia.brakeTorque = 12000;
        // No bend radii are given: the route is a single point straight ahead or off in the open.
        ia.setWaypoint(ruta, 0, null);
        mundo.Frames(2, Time.FixedStep);
        ia.carreraComienza = true;
        return (mundo, ia);
    }

    /// <summary>
    /// At a torque of 800 the rows fit 0.47 m of look-ahead per km/h with lower limits of 10 and
    /// 30: 100 km/h gives 47 and 400 gives 188, while 10 km/h would give only 4.7 and so falls back
    /// on the limits.
    /// </summary>
    [Theory]
    [InlineData(100f, 47f, 47f)]
    [InlineData(10f, 10f, 30f)]
    [InlineData(400f, 188f, 188f)]
    public void los_detectores_crecen_con_la_velocidad_y_la_potencia(float kmh, float waypoints, float coches)
    {
        var (mundo, ia) = Rival(new Vector3(0, 0, 500));
        using var _ = mundo;
        // With the race flag down the driver has no reason to change the speed set below before
        // the exact comparison.
        ia.carreraComienza = false;
        ia.rigid.velocity = new Vector3(0, 0, kmh / 3.6f);
        mundo.Frames(1, Time.FixedStep);
        Assert.Equal(waypoints, ia.waypointDetector);
        Assert.Equal(coches, ia.carDetector);
    }

    [Fact]
    public void frena_ante_un_muro_da_marcha_atras_hasta_tener_8_m_libres_y_vuelve_a_correr()
    {
        var (mundo, ia) = Rival(new Vector3(0, 0, 60));
        using var _ = mundo;
        var muro = new GameObject("Muro") { layer = Capas.Limites };
        muro.transform.position = new Vector3(0, 0, 14);
        var bc = muro.AddComponent<BoxCollider>(); bc.center = new Vector3(0, 1, 0); bc.size = new Vector3(30, 2, 1);
        bool atras = false, otraVez = false; float masLejos = 0;
        for (int i = 0; i < 600 && !otraVez; i++)
        {
            mundo.Frames(1, Time.FixedStep);
            // Distance is taken from the wall's centre at z = 14; its near face is half a metre
            // closer. The first step of backing only sets the flag, and reverse gear is demanded
            // from the second step on. Driving on counts once marchaAtras has been seen and then
            // drops.
            if (ia.marchaAtras) { if (atras) Assert.True(ia.control.reverse, "backing out without reverse"); atras = true; masLejos = MathF.Max(masLejos, 14 - ia.POR.position.Z); }
            else if (atras) otraVez = true;
        }
        Assert.True(atras, "never backed out");
        Assert.True(otraVez, "never drove on again");
        Assert.InRange(masLejos, 7.5f, 11f);
        Assert.False(ia.parado);
    }

    [Fact]
    public void cruza_la_meta_despacio_y_sigue_hasta_dejarla_libre_antes_de_pararse()
    {
        var (mundo, ia) = Rival(new Vector3(0, 0, 200));
        using var _ = mundo;
        // the line a few metres ahead, so the car reaches it at a crawl: braking there would leave it across the line
        var meta = new GameObject("MetaEnemigos") { tag = "MetaEnemigos", layer = Capas.CheckPoints };
        meta.transform.position = new Vector3(0, 0, 5);
        var bc = meta.AddComponent<BoxCollider>();
        bc.isTrigger = true; bc.center = new Vector3(0, 2.5f, 0); bc.size = new Vector3(20, 5, 3); bc.Rebuild();
        float? cruce = null;
        for (int i = 0; i < 20 * 50 && !ia.parado; i++)
        {
            mundo.Frames(1, Time.FixedStep);
            // Only the first position seen with enMeta set is kept, so the later distance is
            // measured from the crossing.
            if (ia.enMeta) cruce ??= ia.transform.position.Z;
        }
        Assert.True(cruce.HasValue, "never crossed the line");
        Assert.True(ia.parado, "never stopped past the line");
        // parado tells that the driver has decided to stop; two more seconds let the car roll out
        // before its distance and speed are judged.
        mundo.Run(2f, Time.FixedStep);
        Assert.InRange(ia.transform.position.Z - cruce.Value, 12f, 40f);
        Assert.True(ia.Speed < 1f, "still moving after it stopped");
    }

    /// <summary>
    /// A put-back needs both conditions: out of the camera's view and away from the player. Either
    /// one failing must hold it off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void solo_se_le_devuelve_a_la_ruta_fuera_de_la_vista_y_lejos_del_jugador(bool enCamara, bool jugadorCerca, bool devuelto)
    {
        var (mundo, ia) = Rival(new Vector3(0, 0, 300));
        using var _ = mundo;
        ia.engineTorque = 0; // it gets nowhere: a put-back is due after a moment
        // One second of getting nowhere makes the rescue due, so the four-second run below leaves
        // ample time for it.
        ia.tiempoRescate = 1f;
        var camara = new GameObject("Camara") { tag = "MainCamera" };
        camara.AddComponent<Carretera.Engine.Render.Camera>();
        // The camera is 25 m behind the car: yaw 0 looks at it and 180 looks away. The near player
        // is about 13 m from the car, the far one over 500 m.
        camara.transform.position = new Vector3(0, 4, -25);
        camara.transform.rotation = MathX.Euler(0, enCamara ? 0 : 180, 0);
        var jugador = new GameObject("Jugador") { tag = "PlayerCar" };
        jugador.transform.position = jugadorCerca ? new Vector3(8, 0, -10) : new Vector3(-400, 0, -400);
        mundo.Run(4f, Time.FixedStep);
        Assert.Equal(devuelto, ia.rescates > 0);
        if (devuelto) return;
        // out of sight and far away at last: now it goes back
        camara.transform.rotation = MathX.Euler(0, 180, 0);
        jugador.transform.position = new Vector3(-400, 0, -400);
        // Two steps are far less than tiempoRescate, so the rescue must have stayed due while it
        // was held back and not have started its wait afresh.
        mundo.Frames(2, Time.FixedStep);
        Assert.True(ia.rescates > 0, "still not put back out of sight and far from the player");
    }

    /// <summary>A road 400 m straight then turning by <paramref name="giro"/> degrees on an arc of <paramref name="radio"/> m, its route with the bends marked.</summary>
    static string Carretera(float radio, float giro)
    {
        var puntos = new List<string> { "[0,-60]" };
        for (int z = 0; z <= 400; z += 50) puntos.Add($"[0,{z}]");
        for (int k = 1; k <= 8; k++)
        {
            // Eight equal steps round a centre at (radio, 400). Angle 0 gives (0, 400), the end of
            // the straight; for a radius of 18 and 90 degrees the last point is (18, 418).
            float a = giro * MathX.Deg2Rad * k / 8;
            // Invariant formatting keeps the decimal point: a culture's decimal comma would split
            // one coordinate into two.
            puntos.Add(FormattableString.Invariant($"[{radio - radio * MathF.Cos(a):0.##},{400 + radio * MathF.Sin(a):0.##}]"));
        }
        float fin = giro * MathX.Deg2Rad;
        var dir = new Vector2(MathF.Sin(fin), MathF.Cos(fin));
        var ultimo = new Vector2(radio - radio * MathF.Cos(fin), 400 + radio * MathF.Sin(fin));
        // Another 300 m along the final heading, so the road does not end at the bend and give the
        // driver a different reason to slow down.
        for (float d = 50; d <= 300; d += 50) puntos.Add(FormattableString.Invariant($"[{ultimo.X + dir.X * d:0.##},{ultimo.Y + dir.Y * d:0.##}]"));
        return "{\"nombre\":\"curva\",\"extension\":900,\"carreteras\":[{\"ancho\":12,\"cerrada\":false,\"puntos\":[" + string.Join(",", puntos)
            + "]}],\"rutas\":[{\"posicion\":0,\"carretera\":0,\"inicio\":1,\"sentido\":1,\"puertas\":1}]}";
    }

    [Theory]
    [InlineData(18f, 90f, true)]
    [InlineData(250f, 40f, false)]
    public void frena_antes_de_una_curva_cerrada_y_no_antes_de_una_suave(float radio, float giro, bool frena)
    {
        using var mundo = new TestWorld();
        var p = new MapaPreparado();
        var pasos = p.Preparar(DatosMapa.Leer(Carretera(radio, giro)));
        // The preparation is an iterator that works only while it is stepped, so it has to be run
        // to its end before the map is built from p.
        while (pasos.MoveNext()) { }
        var mapa = ConstructorMapa.Construir(p);
        var ruta = mapa.rutas[0];
        var puntos = ruta.GetComponentInChildren<LocalizadorWaypoint>().gameObject;
        var plaza = ruta.GetComponentInChildren<MarcadorPosicionesInicio>().transform.GetChild(0).position;
        var coche = new PlantillaCoche(nombreModelos.SEDAN, true) { alCrear = r => CochesIA.Montar(r) }.Instanciar(plaza, Quaternion.Identity);
        var ia = coche.GetComponent<CochesIA>();
        ia.engineTorque = 800; ia.brakeTorque = 12000; ia.highSpeedSteerAngle = 200;
        // The container itself goes first and its children after it, and the radii follow that
        // order. They must line up with ia.waypoints, or the driver would slow for the wrong
        // points.
        ia.setWaypoint(puntos, 0, Curva.Radios(puntos.transform.Children.Prepend(puntos.transform)));
        mundo.Frames(2, Time.FixedStep);
        ia.carreraComienza = true;
        // the first point of the bend, and where the car starts braking for it
        var curva = puntos.transform.Children.First(t => t.gameObject.GetComponent<Curva>() != null);
        // Null means not yet: frenoA takes the distance at the first braking, and enCurva the
        // speed on coming within 8 m, which also ends the loop.
        float? frenoA = null, enCurva = null, masRapido = 0;
        for (int i = 0; i < 60 * 50 && enCurva == null; i++)
        {
            mundo.Frames(1, Time.FixedStep);
            float d = Vector3.Distance(coche.transform.position, curva.position);
            masRapido = MathF.Max(masRapido.Value, ia.Speed);
            if (frenoA == null && ia.control.brake > 0) frenoA = d;
            if (d < 8f) enCurva = ia.Speed;
        }
        Assert.True(enCurva != null, "never reached the bend; bends marked: " + string.Join(", ", puntos.transform.Children.Select(t => t.gameObject.GetComponent<Curva>()?.radio.ToString("0") ?? "-")));
        Assert.False(ia.parado);
        if (frena)
        {
            Assert.True(frenoA != null, "never braked; bends marked: " + string.Join(", ", puntos.transform.Children.Select(t => t.gameObject.GetComponent<Curva>()?.radio.ToString("0") ?? "-")));
            // The pattern is also false for null.
            Assert.True(frenoA is > 20f, $"braked {frenoA} m before the bend");
            // Without a top speed at least 30 km/h above the bend's own, a car that merely crawled
            // along would pass the entry check below.
            Assert.True(masRapido > ia.velocidadEnCurva(Array.IndexOf(ia.waypoints, curva)) + 30f, "it never got going");
            Assert.True(enCurva <= ia.velocidadEnCurva(Array.IndexOf(ia.waypoints, curva)) + 8f, $"into the bend at {enCurva:0} km/h");
        }
        else
        {
            // A bend of 250 m must bring no braking at all on the approach, and the car must still
            // be doing over 100 km/h on reaching it.
            Assert.True(frenoA == null, $"braked {frenoA:0} m before a gentle bend; bends marked: " + string.Join(", ", puntos.transform.Children.Select(t => t.gameObject.GetComponent<Curva>()?.radio.ToString("0") ?? "-")));
            Assert.True(enCurva > 100f, $"slowed to {enCurva:0} km/h for a gentle bend");
        }
    }
}
