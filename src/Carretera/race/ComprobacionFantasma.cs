using System.Numerics;

namespace Carretera.Race;

/// <summary>
/// Whether a timed run could have been driven: its ghost must be of the route and car posted, last as long
/// as the time, keep every value in range, never outrun the car, pass the gates in order and end at the
/// finish; and the time may be no shorter than the route's length at the car's top speed.
/// </summary>
public static class ComprobacionFantasma
{
    /// <summary>No run is longer: twenty minutes.</summary>
    public const int TiempoMaximoMs = 20 * 60 * 1000;
    // Downhill or knocked along a car runs past the speed its engine is cut at.
    const float Holgura = 1.25f;
    // How far beside a gate's centre a car still goes through it: half the road, the gate's margin and the car.
    const float MargenPuerta = 6f;

    /// <summary>The fastest a car of the model can be tuned to, km/h: its base top speed with three of the best pieces.</summary>
    public static float VelocidadTope(nombreModelos modelo) =>
        ValoresGenericos.getVelMax(modelo) + 3 * ValoresGenericos.convertirValorAVelMax(40 * (int)rarezaOpciones.Ilegal);

    /// <summary>The shortest time the route allows the model, milliseconds.</summary>
    public static int TiempoMinimoMs(RutaCatalogo ruta, nombreModelos modelo) =>
        (int)(ruta.LargoMinimo / (VelocidadTope(modelo) / 3.6f * Holgura) * 1000f);

    /// <summary>Null when the run is plausible; otherwise why not, in a line.</summary>
    public static string Motivo(Fantasma f, RutaCatalogo ruta, nombreModelos modelo, int tiempoMs)
    {
        if (!Enum.IsDefined(modelo)) return "there is no car model " + (int)modelo;
        if (f.mapa != ruta.mapa || f.ruta != ruta.ruta) return "the ghost is of map " + f.mapa + " route " + f.ruta;
        if (f.modelo != modelo) return "the ghost is of a " + f.modelo + ", not a " + modelo;
        if (tiempoMs <= 0 || tiempoMs > TiempoMaximoMs) return "a time must be over 0 and at most " + TiempoMaximoMs / 60000 + " minutes";
        if (f.tiempoMs != tiempoMs) return "the ghost's time is " + f.tiempoMs + " ms, not " + tiempoMs;
        var m = f.coche.muestras;
        if (Math.Abs((m.Count - 1) * 20 - tiempoMs) > 20) return "the ghost lasts " + (m.Count - 1) * 20 + " ms, not " + tiempoMs;
        int minimo = TiempoMinimoMs(ruta, modelo);
        if (tiempoMs < minimo) return "faster than the route's " + (int)ruta.LargoMinimo + " m at the car's top speed (" + minimo + " ms at least)";
        if (f.parcialesMs.Length != ruta.puertas.Count) return "the ghost has " + f.parcialesMs.Length + " splits for " + ruta.puertas.Count + " gates";

        float paso = VelocidadTope(modelo) / 3.6f * Holgura * 0.02f + 1f;
        float lejos = ruta.extension + 100f;
        int puerta = 0;
        int[] pasoPuerta = new int[ruta.puertas.Count];
        bool enMeta = false;
        for (int k = 0; k < m.Count; k++)
        {
            var s = m[k];
            var p = s.posicion;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || MathF.Abs(p.X) > lejos || MathF.Abs(p.Z) > lejos || p.Y < -100 || p.Y > 1000)
                return "step " + k + " is off the map";
            if (MathF.Abs(s.rotacion.Length() - 1f) > 0.02f) return "step " + k + " has no true rotation";
            if (!(MathF.Abs(s.giro) <= 60f) || !(s.vuelta >= 0f && s.vuelta < MuestraCoche.CicloVuelta)) return "step " + k + " has its wheels out of range";
            if (k > 0 && Vector3.Distance(p, m[k - 1].posicion) > paso) return "step " + k + " jumps further than the car can go";
            if (puerta < ruta.puertas.Count) { if (Atraviesa(p, ruta.puertas[puerta], ruta.ancho)) pasoPuerta[puerta++] = k; }
            else if (Atraviesa(p, ruta.meta, ruta.ancho)) enMeta = true;
        }
        if (puerta < ruta.puertas.Count) return "the ghost misses gate " + (puerta + 1);
        if (!enMeta) return "the ghost does not reach the finish";
        for (int g = 0; g < pasoPuerta.Length; g++)
            if (Math.Abs(f.parcialesMs[g] - pasoPuerta[g] * 20) > 1000) return "the split at gate " + (g + 1) + " is not when the ghost went through it";
        return null;
    }

    // Near the gate's line, within its width: the car's body would be in its trigger.
    static bool Atraviesa(Vector3 p, MapaPreparado.Pose g, float ancho)
    {
        var d = new Vector3(g.direccion.X, 0, g.direccion.Z);
        if (d.LengthSquared() < 1e-6f) return false;
        d = Vector3.Normalize(d);
        var r = new Vector3(p.X - g.posicion.X, 0, p.Z - g.posicion.Z);
        float delante = Vector3.Dot(r, d), lado = MathF.Abs(d.X * r.Z - d.Z * r.X);
        return delante >= -4.5f && delante <= 6f && lado <= ancho / 2 + MargenPuerta;
    }
}
