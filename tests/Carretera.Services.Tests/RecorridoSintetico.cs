/*
 * Builds a ghost without any driving physics, by sliding a point along straight lines from the
 * grid through the gates to the finish and 3 m beyond. Correr finds the route in Catalogo, loaded
 * once per test process, and takes one sample per 0.02 s step. Heading and wheel turn come from
 * the motion, and gate times from the number of samples stored so far.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Model;
using Carretera.Race;
using Carretera.Track;

namespace Carretera.Services.Tests;

/// <summary>Ghosts of runs along a real route of the shipped maps: a car at a steady speed from the grid through each gate to the finish.</summary>
public static class RecorridoSintetico
{
    public static readonly CatalogoRutas Catalogo = CatalogoRutas.Leer(Path.Combine(AppContext.BaseDirectory, "assets", "maps"));

    /// <summary>The run at <paramref name="velocidad"/> m/s; <paramref name="saltarPuerta"/> cuts across that gate (from 1) instead of through it.</summary>
    public static Fantasma Correr(int mapa, int ruta, nombreModelos modelo, float velocidad, int saltarPuerta = 0)
    {
        var r = Catalogo.De(mapa, ruta) ?? throw new ArgumentException("no route " + mapa + "/" + ruta);
        var linea = new List<Vector3> { r.salida };
        // A skipped gate keeps its place in the line but is moved sideways by r.ancho + 30, so it
        // still gets a split.
        for (int g = 0; g < r.puertas.Count; g++)
            linea.Add(g + 1 == saltarPuerta ? r.puertas[g].posicion + Vector3.Normalize(Vector3.Cross(r.puertas[g].direccion, Vector3.UnitY)) * (r.ancho + 30) : r.puertas[g].posicion);
        linea.Add(r.meta.posicion);
        linea.Add(r.meta.posicion + r.meta.direccion * 3f);
        var f = new Fantasma { mapa = mapa, ruta = ruta };
        f.coche.modelo = modelo;
        var parciales = new List<int>();
        float vuelta = 0;
        int tramo = 0;
        var p = linea[0];
        // Each pass stores the point, then moves it velocidad * 0.02 m; velocidad must be above
        // zero or tramo never advances.
        while (tramo < linea.Count - 1)
        {
            var dir = linea[tramo + 1] - p;
            var plano = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
            f.coche.muestras.Add(new MuestraCoche { posicion = p, rotacion = MathX.Euler(0, MathF.Atan2(plano.X, plano.Z) * MathX.Rad2Deg, 0), vuelta = vuelta });
            vuelta = MuestraCoche.Girar(vuelta, velocidad / 0.33f * MathX.Rad2Deg * 0.02f);
            float queda = velocidad * 0.02f;
            while (queda > 0 && tramo < linea.Count - 1)
            {
                float d = Vector3.Distance(p, linea[tramo + 1]);
                if (d > queda) { p += Vector3.Normalize(linea[tramo + 1] - p) * queda; queda = 0; }
                else
                {
                    // The rest of the step carries into the next stretch. At 10 m/s a gate 0.9 m
                    // away is reached in the fifth 0.2 m step, giving a split of 5 * 20 = 100 ms;
                    // the finish gets none.
                    p = linea[++tramo]; queda -= d;
                    if (tramo <= r.puertas.Count) parciales.Add(f.coche.muestras.Count * 20);
                }
            }
        }
        f.coche.muestras.Add(new MuestraCoche { posicion = p, rotacion = f.coche.muestras[^1].rotacion, vuelta = vuelta });
        f.parcialesMs = parciales.ToArray();
        f.tiempoMs = (f.coche.Pasos - 1) * 20;
        return f;
    }
}
