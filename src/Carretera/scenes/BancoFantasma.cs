using System.Numerics;
using Stopwatch = System.Diagnostics.Stopwatch;
using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Scenes;

/// <summary>
/// The "fantasma" benchmark, headless: the test driver races a route while every car is recorded; the
/// driver's run becomes a ghost file, played back in a fresh world against the recorded positions; then the
/// replay of the four cars and the ghost runs beside the live race, every other frame, for its cost.
/// </summary>
public static class BancoFantasma
{
    public static IEnumerable<string> Banco(int mapa = 1, int ruta = 0)
    {
        var lineas = new List<string>();
        return MundoSinVentana.Con("fantasma", null, loop =>
        {
            var escena = MapasEscenas.escenaDe(mapa, modoDeJuego.offlineRace);
            loop.Scenes.Register((int)escena, new SceneDefinition { Name = escena.ToString(), Build = () => EscenaCarrera.Build(escena, () => ConstructorMapa.Construir(mapa)) });
            Rng.Reset(7);
            var gm = GameManager.Instance;
            gm.modoDeJuego = modoDeJuego.offlineRace;
            gm.cocheExpositor = AjusteCoche.baseDe(nombreModelos.SEDAN, coloresCoches.Rojo);
            gm.cocheExpositor.dureza = (int)ValoresGenericos.maxDureza;
            loop.Scenes.LoadImmediate((int)escena);
            var m = GameObject.FindObjectOfType<OfflineRaceManager>(true);
            m.rutaForzada = ruta;
            loop.Frame(Time.FixedStep);
            m.cocheBaseJugador.AddComponent<ConductorPrueba>().seguir(m.rutasCarrera[m.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
            var grabador = m.gameObject.AddComponent<GrabadorCoches>();
            var jugador = grabador.Anadir(m.cocheBaseJugador, nombreModelos.SEDAN, coloresCoches.Rojo, "jugador");
            foreach (var o in m.Oponentes) grabador.Anadir(o, o.GetComponent<CocheCreado>().modelo, coloresCoches.Gris, o.name);
            int salida = -1;
            for (int paso = 0; paso < 50 * 400 && m.estado != EstadoCarrera.Terminada; paso++)
            {
                if (salida < 0 && m.cuentaAtras == 0) { salida = grabador.paso; grabador.grabando = true; }
                loop.Frame(Time.FixedStep);
            }
            if (m.estado != EstadoCarrera.Terminada) { lineas.Add("the test driver did not finish map " + mapa + " route " + ruta + " (" + m.estado + ")"); return lineas; }
            var fantasma = new Fantasma { mapa = mapa, ruta = m.rutaElegida, tiempoMs = (jugador.Pasos - 1) * 20 };
            fantasma.coche.modelo = jugador.modelo; fantasma.coche.color = jugador.color;
            fantasma.coche.muestras.AddRange(jugador.muestras);
            var bytes = FormatoFantasma.Escribir(fantasma);
            float minutos = fantasma.tiempoMs / 60000f;
            lineas.Add($"ghost_run_s: {fantasma.tiempoMs / 1000f:0.00} (map {mapa} route {m.rutaElegida}, the test driver in a sedan)");
            lineas.Add($"ghost_samples: {jugador.Pasos}");
            lineas.Add($"ghost_bytes: {bytes.Length}");
            lineas.Add($"ghost_bytes_per_minute: {bytes.Length / minutos:0} (target < 20,000)");
            lineas.Add($"ghost_max_error_m: {ErrorEnMundoNuevo(bytes, jugador):0.0000} (target < 0.01)");

            // The replay of the four cars and the ghost beside the race, which drives on.
            var pistas = grabador.Pistas.ToList();
            var pistaFantasma = new GrabacionCoche { modelo = jugador.modelo, color = jugador.color, fantasma = true, primerPaso = 0 };
            pistaFantasma.muestras.AddRange(jugador.muestras);
            pistas.Add(pistaFantasma);
            var rep = m.gameObject.AddComponent<ReproductorRepeticion>();
            var colores = GameObject.FindObjectOfType<ManagerColores>();
            rep.pintura = colores.getColor;
            rep.pararMundo = false;
            var cam = Carretera.Engine.Render.Camera.main.gameObject;
            rep.camara = cam.GetComponent<CamaraRepeticion>() ?? cam.AddComponent<CamaraRepeticion>();
            rep.Empezar(new Repeticion(pistas, grabador.paso));
            var fantasmaVivo = ReproductorFantasma.Crear(pistaFantasma, MunecoCoche.Crear("Fantasma", jugador.modelo, colores.getColor(jugador.color), 0.45f));
            fantasmaVivo.Soltar();
            var con = new List<double>(); var sin = new List<double>();
            var reloj = new Stopwatch();
            for (int f = 0; f < 4000; f++)
            {
                bool activa = f % 2 == 0;
                // the frames without have no replay at all: its cars, their shadows and the ghost are put away
                rep.enabled = activa; rep.camara.enabled = activa;
                foreach (var mu in rep.munecos) mu.gameObject.SetActive(activa);
                fantasmaVivo.gameObject.SetActive(activa);
                if (fantasmaVivo.Terminado) fantasmaVivo.Soltar();
                if (rep.pausada) rep.Ir(0);
                reloj.Restart();
                loop.Frame(Time.FixedStep);
                (activa ? con : sin).Add(reloj.Elapsed.TotalMilliseconds);
            }
            double mc = SimulacionCarrera.Mediana(con), ms = SimulacionCarrera.Mediana(sin);
            lineas.Add($"replay_frame_cost_ms: {Math.Max(0, mc - ms):0.000} (median frame {mc:0.000} ms with the replay of {pistas.Count - 1} cars and the ghost, {ms:0.000} ms without, alternate frames; ratio {mc / ms:0.00}; target < 0.5)");
            return lineas;
        });
    }

    /// <summary>Reads the file back and plays it in a world of its own, step by step; the largest distance from where the car really was.</summary>
    static float ErrorEnMundoNuevo(byte[] bytes, GrabacionCoche original)
    {
        var antes = GameLoop.Current;
        var mundo = new GameLoop();
        try
        {
            var f = FormatoFantasma.Leer(bytes, out string motivo) ?? throw new InvalidDataException(motivo);
            var muneco = MunecoCoche.Crear("Fantasma", f.modelo, null, 0.45f);
            var r = ReproductorFantasma.Crear(f.coche, muneco);
            mundo.Frame(0);
            r.Soltar();
            float peor = Vector3.Distance(muneco.transform.position, original.muestras[0].posicion);
            for (int k = 1; k < original.Pasos; k++)
            {
                mundo.Frame(Time.FixedStep);
                peor = MathF.Max(peor, Vector3.Distance(muneco.transform.position, original.muestras[k].posicion));
            }
            return peor;
        }
        finally
        {
            mundo.Shutdown();
            antes?.Enter(); // the race world is current again for the rest of the bench
        }
    }
}
