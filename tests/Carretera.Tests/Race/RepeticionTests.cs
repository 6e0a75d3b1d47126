/*
 * Runs one race to its end, opens the replay from the button of the end panel, and works its
 * speed, pause, bar, camera and next-car controls before leaving with Escape. The steps are one
 * sequence on one world: each starts from the clock, speed and pause state the step before left,
 * so their order matters. The game's own time scale is 0 while the replay is open, so progress is
 * measured on rep.Segundos.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Race;

public class RepeticionTests
{
    [Fact]
    public void la_repeticion_reproduce_la_carrera_y_esc_vuelve_al_panel_del_resultado()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir();
        Assert.False(float.IsNaN(w.CorrerHasta(() => m.estado == EstadoCarrera.Terminada, 120)), "the test driver did not finish");
        w.World.Frames(2);
        var boton = GameObject.FindObjectsOfType<Button>().Single(b => b.name == "botonRepeticionFin");
        Assert.Null(EventSystem.Click(boton));
        var rep = GameObject.FindObjectOfType<ReproductorRepeticion>();
        Assert.True(rep.Activa);
        Assert.Equal(4, rep.munecos.Count);
        Assert.False(m.cocheBaseJugador.activeSelf, "the live cars stay out of the replay");
        Assert.False(m.panelFinCarrera.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);

        // A second of real time at normal speed moves the replay's clock one second, its cars along what was recorded.
        var pista = rep.repeticion.coches[0];
        w.World.Run(1f);
        Assert.Equal(1f, rep.Segundos, 0.05f);
        var cam = Camera.main;
        // Sampling the recording at the replay's own step, not at a nominal second, allows a
        // tolerance of 1 cm here although the clock gets 0.05 s.
        var esperada = pista.En(rep.paso).posicion;
        Assert.True(Vector3.Distance(rep.munecos[0].transform.position, esperada) < 0.01f);
        Assert.True(Vector3.Distance(cam.transform.position, esperada) < 12f, "the chase camera is " + Vector3.Distance(cam.transform.position, esperada) + " m from the car");

        rep.CambiarVelocidad();
        Assert.Equal(4f, rep.velocidad);
        float antes = rep.Segundos;
        w.World.Run(0.5f);
        // Half a second at speed 4 adds 0.5 × 4 = 2 s.
        Assert.Equal(antes + 2f, rep.Segundos, 0.1f);
        rep.Pausar();
        antes = rep.Segundos;
        w.World.Run(0.5f);
        Assert.Equal(antes, rep.Segundos);

        // Scrubbing with the bar, then the trackside cameras: each one of the fixed points, cut to as the car goes by.
        var barra = GameObject.FindObjectsOfType<Slider>().Single(s => s.name == "Deslizador");
        barra.value = 0.5f;
        // The bar holds a fraction of the whole recording, so 0.5 means half of Duracion.
        Assert.Equal(rep.repeticion.Duracion / 2, rep.Segundos, 0.05f);
        w.World.Frames(3);
        var mitad = rep.munecos[0].transform.position;
        Assert.True(Vector3.Distance(mitad, pista.muestras[0].posicion) > 50f, "half-way round the oval is far from the grid");
        Assert.True(Vector3.Distance(cam.transform.position, mitad) < 12f, "the chase camera is " + Vector3.Distance(cam.transform.position, mitad) + " m from the car it follows");
        rep.CambiarCamara();
        // The second call lets the replay run again: the camera only has reason to cut between
        // points while the cars move.
        rep.Pausar();
        var vistos = new HashSet<Vector3>();
        for (int i = 0; i < 120; i++) { w.World.Frames(1); vistos.Add(cam.transform.position); }
        Assert.Contains(cam.transform.position, rep.camara.puntos);
        // More than one place proves a cut; a camera that still followed the car would give a new
        // place in nearly every one of the 120 frames.
        Assert.True(vistos.Count is > 1 and < 10, vistos.Count + " camera places in two seconds");

        rep.SiguienteCoche();
        Assert.Equal(rep.munecos[1].transform, rep.camara.objetivo);

        w.Menu.Ui.Press(Key.Escape);
        w.World.Frames(2);
        Assert.False(rep.Activa);
        Assert.True(m.panelFinCarrera.activeInHierarchy);
        Assert.True(m.cocheBaseJugador.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Same(boton, EventSystem.Current.selected);
    }
}
