using System.Numerics;

namespace Carretera.Track;

/// <summary>Race routes (grid, waypoints, gates, finish) and traffic loops, worked out along the roads' samples.</summary>
public sealed class ConstructorRutas
{
    readonly MapaPreparado p;

    public ConstructorRutas(MapaPreparado p) { this.p = p; }

    /// <summary>The samples a route runs over: from sample <c>i0</c>, <c>total</c> steps in direction <c>s</c> (the grid stands just behind <c>i0</c>).</summary>
    public static (int i0, int s, int total) Recorrido(TrazadoCarretera c, RutaMapa r)
    {
        int s = Math.Sign(r.sentido == 0 ? 1 : r.sentido);
        int i0 = c.muestraDePunto[Math.Clamp(r.inicio, 0, c.muestraDePunto.Length - 1)];
        int total = c.cerrada ? (int)(c.Cuenta * Math.Clamp(r.longitud, 0.1f, 0.97f)) : (s > 0 ? c.Cuenta - 1 - i0 : i0);
        return (i0, s, total);
    }

    public MapaPreparado.RutaPreparada Ruta(RutaMapa r)
    {
        var c = p.carreteras[r.carretera];
        var (i0, s, total) = Recorrido(c, r);
        var ruta = new MapaPreparado.RutaPreparada { posicion = r.posicion, ancho = c.ancho };
        Vector3 Dir(int i) => c.direccion[i] * s;
        Vector3 Alto(Vector3 q) => q + new Vector3(0, 0.05f + 0.02f * c.indice, 0);
        // grid: two columns, staggered, behind the start line
        for (int k = 0; k < 6; k++)
        {
            int i = c.Vecino(i0, -s * (1 + k));
            float lado = (k % 2 == 0 ? -1 : 1) * c.ancho / 4;
            ruta.salidas.Add(new MapaPreparado.Pose(Alto(c.centro[i] + c.Lateral(i) * lado * s) + new Vector3(0, 0.3f, 0), Dir(i)));
        }
        { int i = c.Vecino(i0, -s * 2); ruta.centro = new MapaPreparado.Pose(Alto(c.centro[i]) + new Vector3(0, 0.3f, 0), Dir(i)); }
        // A point every six samples on the open road, every three through a tight bend, so a driver aiming at the
        // next point keeps to the road instead of cutting across the inside of the bend.
        const int cada = 6, cadaEnCurva = 3;
        var pasos = new List<int>();
        for (int k = 0; ;)
        {
            k += RadioTomado(Radio(c, c.Vecino(i0, s * k), Math.Min(0, s * cada), Math.Max(0, s * cada)), c.ancho) < CurvaCerrada ? cadaEnCurva : cada;
            if (k > total) break;
            pasos.Add(k);
        }
        pasos.Add(total + cada); // past the line, so a driver aiming at the last point crosses it
        for (int j = 0; j < pasos.Count; j++)
        {
            int i = c.Vecino(i0, s * pasos[j]);
            int atras = ((j > 0 ? pasos[j - 1] : 0) - pasos[j]) / 2, delante = ((j + 1 < pasos.Count ? pasos[j + 1] : pasos[j] + cada) - pasos[j]) / 2;
            ruta.waypoints.Add(Alto(c.centro[i]) + new Vector3(0, 0.5f, 0));
            ruta.radios.Add(RadioTomado(Radio(c, i, s > 0 ? atras : -delante, s > 0 ? delante : -atras), c.ancho));
        }
        int fin = c.Vecino(i0, s * total);
        ruta.meta = new MapaPreparado.Pose(Alto(c.centro[fin]), Dir(fin));
        int n = Math.Max(1, r.puertas);
        for (int g = 1; g <= n; g++)
        {
            int i = c.Vecino(i0, s * (int)(total * g / (float)(n + 1)));
            ruta.puertas.Add(new MapaPreparado.Pose(Alto(c.centro[i]), Dir(i)));
        }
        return ruta;
    }

    /// <summary>
    /// The radius a driver takes through a bend of the centre line's <paramref name="radio"/>: a kink that is tight for
    /// the road's width is cut across it (up to half the width wider), a long sweep is followed as it is.
    /// </summary>
    public static float RadioTomado(float radio, float ancho) => radio + ancho / 2 * Math.Clamp(ancho / (2 * radio), 0f, 1f);

    /// <summary>Radius under which a bend is tight enough to need points closer together, metres.</summary>
    const float CurvaCerrada = 80f;

    /// <summary>
    /// The tightest radius of the centre line from <paramref name="desde"/> to <paramref name="hasta"/> samples away from
    /// sample <paramref name="i"/>: at each, the length of four samples of road over the turn of its heading across them.
    /// </summary>
    public static float Radio(TrazadoCarretera c, int i, int desde, int hasta)
    {
        float menor = float.PositiveInfinity;
        for (int j = desde; j <= hasta; j++)
        {
            int a = c.Vecino(i, j - 2), b = c.Vecino(i, j + 2);
            if (a == b) continue;
            float largo = 0;
            for (int k = j - 2; k < j + 2; k++) largo += Vector3.Distance(c.centro[c.Vecino(i, k)], c.centro[c.Vecino(i, k + 1)]);
            float giro = MathF.Acos(Math.Clamp(Vector3.Dot(c.direccion[a], c.direccion[b]), -1f, 1f));
            if (giro > 1e-3f) menor = MathF.Min(menor, largo / giro);
        }
        return menor;
    }

    /// <summary>Samples an open road's traffic keeps off at each end, clear of the junction there.</summary>
    const int FinAbierto = 4;

    /// <summary>A traffic loop round a closed road, or a run from one end of an open road to the other, in its right lane.</summary>
    public MapaPreparado.CircuitoPreparado Circuito(CircuitoMapa t)
    {
        var c = p.carreteras[t.carretera];
        int s = Math.Sign(t.sentido == 0 ? 1 : t.sentido);
        var circ = new MapaPreparado.CircuitoPreparado { abierto = !c.cerrada };
        // a point every 40 m on the straights, every 10 m through the bends, so the cars keep to their lane
        int desde = 0;
        for (int k = 0; k < c.Cuenta; k++)
        {
            int i = c.cerrada ? ((s * k) % c.Cuenta + c.Cuenta) % c.Cuenta : s > 0 ? k : c.Cuenta - 1 - k;
            float giro = MathF.Acos(Math.Clamp(Vector3.Dot(c.direccion[i], c.direccion[c.Vecino(i, 4 * s)]), -1, 1)) * 180 / MathF.PI;
            int cada = giro > 10 ? 2 : 8;
            // an open road's run stops short of its ends, where it meets the road it leaves from or runs into
            if (!c.cerrada && (k < FinAbierto || k >= c.Cuenta - FinAbierto)) continue;
            bool ultimo = !c.cerrada && k == c.Cuenta - FinAbierto - 1;
            if (k - desde < cada && circ.puntos.Count > 0 && !ultimo) continue;
            if (c.cerrada && c.Cuenta - k < cada / 2) break; // leave the closing stretch to the first point
            desde = k;
            circ.puntos.Add(c.centro[i] + c.Lateral(i) * (c.ancho / 4) * s + new Vector3(0, 0.5f + 0.02f * c.indice, 0));
            circ.direcciones.Add(c.direccion[i] * s);
        }
        int coches = Math.Max(0, t.coches);
        // spread by distance, not by point count, and never on a bend (on an open road, clear of its end)
        var largo = new float[circ.puntos.Count];
        for (int k = 1; k < largo.Length; k++) largo[k] = largo[k - 1] + Vector3.Distance(circ.puntos[k - 1], circ.puntos[k]);
        float total = c.cerrada ? largo[^1] + Vector3.Distance(circ.puntos[^1], circ.puntos[0]) : largo[^1] * 0.8f;
        for (int k = 0; k < coches; k++)
        {
            float meta = total * k / Math.Max(1, coches);
            int j = Array.FindIndex(largo, l => l >= meta);
            if (j < 0) j = 0;
            while (j + 1 < largo.Length && largo[j + 1] - largo[j] < 30) j++;
            circ.salidas.Add(Math.Min(j, Math.Max(0, largo.Length - 2)));
        }
        return circ;
    }
}
