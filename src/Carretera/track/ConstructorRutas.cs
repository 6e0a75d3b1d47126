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
        const int cada = 6;
        for (int k = cada; k <= total; k += cada) ruta.waypoints.Add(Alto(c.centro[c.Vecino(i0, s * k)]) + new Vector3(0, 0.5f, 0));
        int fin = c.Vecino(i0, s * total);
        ruta.meta = new MapaPreparado.Pose(Alto(c.centro[fin]), Dir(fin));
        // past the line, so a driver aiming at the last point crosses it
        ruta.waypoints.Add(Alto(c.centro[c.Vecino(fin, s * cada)]) + new Vector3(0, 0.5f, 0));
        int n = Math.Max(1, r.puertas);
        for (int g = 1; g <= n; g++)
        {
            int i = c.Vecino(i0, s * (int)(total * g / (float)(n + 1)));
            ruta.puertas.Add(new MapaPreparado.Pose(Alto(c.centro[i]), Dir(i)));
        }
        return ruta;
    }

    public MapaPreparado.CircuitoPreparado Circuito(CircuitoMapa t)
    {
        var c = p.carreteras[t.carretera];
        int s = Math.Sign(t.sentido == 0 ? 1 : t.sentido);
        var circ = new MapaPreparado.CircuitoPreparado();
        // a point every 40 m on the straights, every 10 m through the bends, so the cars keep to their lane
        int desde = 0;
        for (int k = 0; k < c.Cuenta; k++)
        {
            int i = ((s * k) % c.Cuenta + c.Cuenta) % c.Cuenta;
            float giro = MathF.Acos(Math.Clamp(Vector3.Dot(c.direccion[i], c.direccion[c.Vecino(i, 4 * s)]), -1, 1)) * 180 / MathF.PI;
            int cada = giro > 10 ? 2 : 8;
            if (k - desde < cada && k != 0) continue;
            if (c.Cuenta - k < cada / 2) break; // leave the closing stretch to the first point
            desde = k;
            circ.puntos.Add(c.centro[i] + c.Lateral(i) * (c.ancho / 4) * s + new Vector3(0, 0.5f + 0.02f * c.indice, 0));
            circ.direcciones.Add(c.direccion[i] * s);
        }
        int coches = Math.Max(0, t.coches);
        // spread by distance, not by point count, and never on a bend
        var largo = new float[circ.puntos.Count];
        for (int k = 1; k < largo.Length; k++) largo[k] = largo[k - 1] + Vector3.Distance(circ.puntos[k - 1], circ.puntos[k]);
        float total = largo[^1] + Vector3.Distance(circ.puntos[^1], circ.puntos[0]);
        for (int k = 0; k < coches; k++)
        {
            float meta = total * k / Math.Max(1, coches);
            int j = Array.FindIndex(largo, l => l >= meta);
            if (j < 0) j = 0;
            while (j + 1 < largo.Length && largo[j + 1] - largo[j] < 30) j++;
            circ.salidas.Add(j);
        }
        return circ;
    }
}
