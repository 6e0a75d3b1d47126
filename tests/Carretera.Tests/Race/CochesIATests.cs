using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Race;

public class CochesIATests
{
    /// <summary>An opponent on open ground aimed at <paramref name="destino"/>, race started.</summary>
    static (TestWorld mundo, CochesIA ia) Rival(Vector3 destino, float torque = 800f)
    {
        var mundo = new TestWorld();
        Vehicle.CocheDePrueba.Suelo();
        var plantilla = new PlantillaCoche(nombreModelos.SEDAN, true) { alCrear = r => CochesIA.Montar(r) };
        var coche = plantilla.Instanciar(new Vector3(0, 0.15f, 0), Quaternion.Identity);
        var ruta = new GameObject("Waypoints");
        var punto = new GameObject("Waypoint 1");
        punto.transform.SetParent(ruta.transform);
        punto.transform.position = destino;
        var ia = coche.GetComponent<CochesIA>();
        ia.engineTorque = torque; ia.brakeTorque = 12000;
        ia.setWaypoint(ruta, 0);
        mundo.Frames(2, Time.FixedStep);
        ia.carreraComienza = true;
        return (mundo, ia);
    }

    [Theory]
    [InlineData(100f, 47f, 47f)]
    [InlineData(10f, 10f, 30f)]
    [InlineData(400f, 188f, 188f)]
    public void los_detectores_crecen_con_la_velocidad_y_la_potencia(float kmh, float waypoints, float coches)
    {
        var (mundo, ia) = Rival(new Vector3(0, 0, 500));
        using var _ = mundo;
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
            if (ia.marchaAtras) { if (atras) Assert.True(ia.control.reverse, "backing out without reverse"); atras = true; masLejos = MathF.Max(masLejos, 14 - ia.POR.position.Z); }
            else if (atras) otraVez = true;
        }
        Assert.True(atras, "never backed out");
        Assert.True(otraVez, "never drove on again");
        Assert.InRange(masLejos, 7.5f, 11f);
        Assert.False(ia.parado);
    }

    [Fact]
    public void tras_cada_waypoint_deja_de_acelerar_y_frena_por_encima_de_60()
    {
        var (mundo, ia) = Rival(new Vector3(0, 0, 400), 1000f);
        using var _ = mundo;
        var ruta = ia.waypointsContainer.transform;
        var segundo = new GameObject("Waypoint 2");
        segundo.transform.SetParent(ruta);
        segundo.transform.position = new Vector3(0, 0, 800);
        ia.setWaypoint(ia.waypointsContainer, 0);
        // Pass the first point at speed: from then on it coasts and brakes until below 60 km/h.
        while (!ia.cogiendoCurva || ia.contadorWaypoints < 2) mundo.Frames(1, Time.FixedStep);
        Assert.True(ia.Speed > 60f, "reached the point at " + ia.Speed + " km/h");
        mundo.Frames(1, Time.FixedStep);
        Assert.Equal(0f, ia.control.gas);
        Assert.Equal(1f, ia.control.brake);
        Assert.True(ia.brakeLights.activeSelf);
        while (ia.cogiendoCurva) mundo.Frames(1, Time.FixedStep);
        Assert.InRange(ia.Speed, 50f, 60.01f);
        mundo.Frames(2, Time.FixedStep);
        Assert.Equal(1f, ia.control.gas);
        Assert.False(ia.brakeLights.activeSelf);
    }
}
