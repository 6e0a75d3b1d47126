using System.Numerics;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>
/// A road's surface and what lines it, fitted to its place: an open road has shoulders, a town street
/// kerbstones and pavements with crossings where it meets a road with the way; racing kerbs only where
/// a race route bends. Where roads meet, a road's edges and markings stop at the other's edge.
/// </summary>
public sealed class ConstructorCarreteras
{
    /// <summary>Widths beside the asphalt: the racing kerb's band, an open road's shoulder, a street's kerbstone.</summary>
    public const float AnchoBordillo = 0.9f, AnchoArcen = 2.5f, AnchoPiedra = 0.25f;
    /// <summary>A bend sharper than this, in degrees over 30 m, gets racing kerbs when a route runs through it.</summary>
    const float GiroBordillo = 14f;
    const float Cuneta = 0.6f, AltoAcera = 0.15f, Talud = 1.5f;
    const int Subpasos = 10;

    readonly MapaPreparado p;
    readonly TrozosMapa trozos;
    readonly CrucesCarreteras cruces;
    readonly ConstructorBarreras barreras;

    /// <summary>How far beyond its asphalt a road lays anything: kerb band, then pavement and its bank, or shoulder.</summary>
    public static float Huella(TrazadoCarretera c) =>
        (c.datos.bordillos ? AnchoBordillo : 0) + (c.EsCalle ? c.datos.anchoAcera + Talud : AnchoArcen);

    public ConstructorCarreteras(MapaPreparado p, TrozosMapa trozos)
    {
        this.p = p; this.trozos = trozos;
        cruces = new CrucesCarreteras(p.carreteras, p.indice);
        barreras = new ConstructorBarreras(p);
        MarcarBordillos();
    }

    /// <summary>Racing kerbs on both sides of every sharp bend a race route runs through, grid included.</summary>
    void MarcarBordillos()
    {
        foreach (var r in p.datos.rutas)
        {
            var c = p.carreteras[r.carretera];
            if (!c.datos.bordillos) continue;
            var (i0, s, total) = ConstructorRutas.Recorrido(c, r);
            for (int k = -8; k <= total; k++)
            {
                int i = c.Vecino(i0, s * k);
                float giro = MathF.Acos(Math.Clamp(Vector3.Dot(c.direccion[c.Vecino(i, -3)], c.direccion[c.Vecino(i, 3)]), -1, 1)) * 180 / MathF.PI;
                if (giro > GiroBordillo)
                    for (int e = -3; e <= 3; e++) c.bordillos[c.Vecino(i, e)] = true;
            }
        }
    }

    public void Construir(TrazadoCarretera c)
    {
        var d = c.datos;
        Color asfalto = DatosMapa.ColorDe(d.asfalto), linea = DatosMapa.ColorDe(d.linea), central = DatosMapa.ColorDe(d.lineaCentral);
        var rojo = new Color(0.78f, 0.16f, 0.14f); var blanco = new Color(0.92f, 0.92f, 0.9f);
        var arcen = Color.Lerp(DatosMapa.ColorDe(p.datos.suelo.color), new Color(0.45f, 0.42f, 0.38f), 0.6f);
        var acera = DatosMapa.ColorDe(d.colorAcera); var piedra = Color.Lerp(acera, Color.White, 0.25f);
        float hw = c.ancho / 2, lift = 0.02f * c.indice; // crossing roads sit a hair apart so neither flickers
        float banda = d.bordillos ? AnchoBordillo : 0, e0 = hw + banda;
        bool calle = c.EsCalle;
        // the gutter of a street, where dust and shade gather against the kerbstone
        var cuneta = calle ? asfalto.Scale(0.72f) : asfalto;
        int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
        for (int i = 0; i < tramos; i++)
        {
            var t = trozos.De((c.centro[i] + c.centro[c.Vecino(i, 1)]) / 2);
            bool cerca = cruces.Cerca(c, i);
            int pasos = cerca ? Subpasos : 1;
            Func<Vector3, bool> deja = cerca ? q => cruces.FueraDeOtras(c, q) > 0 && cruces.FueraDePrincipales(c, q, 1) > 0 : null;
            var tramo = new Tramo(c, i, lift, t);

            // the asphalt in columns: a street's gutters darken, and inside a road with the way only that road is laid
            float margen = calle ? Cuneta : 0;
            var cortes = new List<float> { -hw };
            if (calle) cortes.Add(-hw + margen);
            int medio = cerca ? Math.Max(1, (int)MathF.Ceiling((c.ancho - 2 * margen) / 2)) : 1;
            for (int k = 1; k < medio; k++) cortes.Add(-hw + margen + (c.ancho - 2 * margen) * k / medio);
            if (calle) cortes.Add(hw - margen);
            cortes.Add(hw);
            for (int k = 0; k + 1 < cortes.Count; k++)
            {
                Color c0 = k == 0 ? cuneta : asfalto, c1 = k == cortes.Count - 2 ? cuneta : asfalto;
                tramo.Franja(pasos, cortes[k], 0, cortes[k + 1], 0, c0, c1, Surface.Asphalt,
                    cerca ? (a, b, e, g) => !(Dentro(c, a) && Dentro(c, b) && Dentro(c, e) && Dentro(c, g)) : null);
            }
            foreach (int s in new[] { -1, 1 })
            {
                if (banda > 0)
                {
                    // a racing kerb through the bends of a route, else a paved strip the width of one
                    bool kerb = c.bordillos[i];
                    var ck = kerb ? (i % 2 == 0 ? rojo : blanco) : asfalto;
                    tramo.Franja(pasos, s * hw, 0, s * e0, -0.03f, ck, ck, kerb ? Surface.Kerb : Surface.Asphalt, Centro(deja));
                }
                if (calle)
                {
                    float pie = banda > 0 ? -0.03f : 0;
                    tramo.Cara(pasos, s * e0, pie, AltoAcera, piedra.Scale(0.8f), -s, Centro(deja));
                    tramo.Franja(pasos, s * e0, AltoAcera, s * (e0 + AnchoPiedra), AltoAcera, piedra, piedra, Surface.Concrete, Centro(deja));
                    tramo.Franja(pasos, s * (e0 + AnchoPiedra), AltoAcera, s * (e0 + d.anchoAcera), AltoAcera, acera, acera, Surface.Pavement, Centro(deja));
                    tramo.Franja(pasos, s * (e0 + d.anchoAcera), AltoAcera, s * (e0 + d.anchoAcera + Talud), -0.6f, piedra.Scale(0.85f), arcen.Scale(0.8f), Surface.Concrete, Centro(deja));
                }
                else
                    tramo.Franja(pasos, s * e0, -0.03f, s * (e0 + AnchoArcen), -0.6f, arcen, arcen.Scale(0.82f), Surface.Gravel, Centro(deja));
                // edge lines on open roads; they give way to every other road's asphalt
                if (!calle)
                    tramo.Raya(pasos, s * (hw - 0.55f), 0.18f, linea, cerca ? q => cruces.FueraDeOtras(c, q) > 0.2f && cruces.FueraDePrincipales(c, q) > 0.5f : null);
            }
            // the centre line stops short of a road with the way, before its stop line and crossing
            float antes = calle ? 5.5f : 1.2f;
            if (i % 3 != 2) tramo.Raya(pasos, 0, 0.16f, central, cerca ? q => cruces.FueraDePrincipales(c, q) > antes : null);
            barreras.Construir(c, i, t.malla);
        }
        Entradas(c, linea);
    }

    bool Dentro(TrazadoCarretera c, Vector3 q) => cruces.FueraDePrincipales(c, q) < -0.05f;

    static Func<Vector3, Vector3, Vector3, Vector3, bool> Centro(Func<Vector3, bool> deja) => deja == null ? null : (a, b, e, g) => deja((a + b + e + g) / 4);

    /// <summary>Where this road runs into one with the way: a stop line across the lane that arrives and, on a street, a zebra crossing before it.</summary>
    void Entradas(TrazadoCarretera c, Color linea)
    {
        if (!p.carreteras.Any(k => k != c && CrucesCarreteras.Manda(k, c))) return;
        float hw = c.ancho / 2, lift = 0.02f * c.indice + 0.017f;
        int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
        float G(int i, float f) => cruces.FueraDePrincipales(c, c.Punto(i, f, 0));
        for (int i = 0; i < tramos; i++)
        {
            float g0 = G(i, 0), g1 = G(i, 1);
            if ((g0 >= 0) == (g1 >= 0) || g0 == float.MaxValue || g1 == float.MaxValue) continue;
            float lo = 0, hi = 1;
            for (int k = 0; k < 20; k++) { float m = (lo + hi) / 2; if ((G(i, m) >= 0) == (g0 >= 0)) lo = m; else hi = m; }
            float borde = i + (lo + hi) / 2;
            // the way back out of the other road, towards where this road arrives from
            int fuera = g0 >= 0 ? -1 : 1;
            var t = trozos.De(c.Punto(i, 0.5f, 0));
            float carril = fuera > 0 ? -1 : 1;
            Barra(t, c, Avanzar(c, borde, fuera * 0.6f), Avanzar(c, borde, fuera * 1.0f), 0, carril * (hw - 0.3f), linea, lift);
            if (c.EsCalle)
                for (float lado = -hw + 0.6f; lado + 0.5f <= hw - 0.6f; lado += 1f)
                    Barra(t, c, Avanzar(c, borde, fuera * 2f), Avanzar(c, borde, fuera * 5f), lado, lado + 0.5f, linea, lift);
        }
    }

    /// <summary>The place <paramref name="metros"/> along the road from <paramref name="donde"/> (a sample and a fraction of the next step), stopping at an open road's ends.</summary>
    static float Avanzar(TrazadoCarretera c, float donde, float metros)
    {
        int n = c.Cuenta;
        for (int vueltas = 0; vueltas < 10000 && MathF.Abs(metros) > 1e-4f; vueltas++)
        {
            int i = Math.Clamp((int)MathF.Floor(donde), 0, n - 1);
            float f = donde - i;
            if (metros < 0 && f <= 0)
            {
                if (!c.cerrada && i == 0) break;
                i = c.Vecino(i, -1); f = 1;
            }
            if (metros > 0 && !c.cerrada && i >= n - 1) break;
            float largo = MathF.Max(0.01f, Vector3.Distance(c.centro[i], c.centro[c.Vecino(i, 1)]));
            float nf = f + metros / largo;
            if (nf >= 0 && nf <= 1) return i + nf;
            if (metros > 0) { metros -= (1 - f) * largo; donde = c.cerrada ? (i + 1) % n : i + 1; }
            else { metros += f * largo; donde = i; }
        }
        return donde;
    }

    static Vector3 En(TrazadoCarretera c, float donde, float lado)
    {
        int i = (int)MathF.Floor(donde);
        return c.Punto(Math.Clamp(i, 0, c.Cuenta - 1), donde - i, lado);
    }

    static void Barra(TrozosMapa.Trozo t, TrazadoCarretera c, float desde, float hasta, float lado0, float lado1, Color col, float lift)
    {
        var up = new Vector3(0, lift, 0);
        t.malla.Surface = Surface.LanePaint;
        t.malla.Quad(En(c, desde, lado0) + up, En(c, hasta, lado0) + up, En(c, hasta, lado1) + up, En(c, desde, lado1) + up, col, Vector3.UnitY);
        t.malla.Surface = Surface.Plain;
    }

    /// <summary>One step of a road, from a sample to the next, cut into pieces along it where it meets another road.</summary>
    sealed class Tramo
    {
        readonly TrazadoCarretera c;
        readonly int i;
        readonly float lift;
        readonly TrozosMapa.Trozo t;

        public Tramo(TrazadoCarretera c, int i, float lift, TrozosMapa.Trozo t) { this.c = c; this.i = i; this.lift = lift; this.t = t; }

        Vector3 A(float f, float lado, float dy) => c.Punto(i, f, lado) + new Vector3(0, lift + dy, 0);

        /// <summary>A strip from <paramref name="lado0"/> to <paramref name="lado1"/> across the road, drawn and driven on, at its own height and colour on each edge.</summary>
        public void Franja(int pasos, float lado0, float dy0, float lado1, float dy1, Color col0, Color col1, Surface sup, Func<Vector3, Vector3, Vector3, Vector3, bool> deja)
        {
            foreach (var (f0, f1) in Tramos(pasos, (f0, f1) => deja == null || deja(A(f0, lado0, dy0), A(f1, lado0, dy0), A(f1, lado1, dy1), A(f0, lado1, dy1))))
            {
                Vector3 a = A(f0, lado0, dy0), b = A(f1, lado0, dy0), e = A(f1, lado1, dy1), g = A(f0, lado1, dy1);
                t.Tri(a, b, e, col0, col0, col1, sup); t.Tri(a, e, g, col0, col1, col1, sup);
            }
        }

        /// <summary>An upright face along the road at <paramref name="lado"/> (a kerbstone's), facing the side <paramref name="hacia"/>; drawn only.</summary>
        public void Cara(int pasos, float lado, float abajo, float arriba, Color col, int hacia, Func<Vector3, Vector3, Vector3, Vector3, bool> deja)
        {
            foreach (var (f0, f1) in Tramos(pasos, (f0, f1) => deja == null || deja(A(f0, lado, abajo), A(f1, lado, abajo), A(f1, lado, arriba), A(f0, lado, arriba))))
            {
                t.malla.Surface = Surface.Concrete;
                t.malla.Quad(A(f0, lado, abajo), A(f1, lado, abajo), A(f1, lado, arriba), A(f0, lado, arriba), col, c.Lateral(i) * hacia);
                t.malla.Surface = Surface.Plain;
            }
        }

        /// <summary>A painted line along the road, drawn only, each piece kept by <paramref name="deja"/> at its middle.</summary>
        public void Raya(int pasos, float lado, float ancho, Color col, Func<Vector3, bool> deja)
        {
            float l0 = lado - ancho / 2, l1 = lado + ancho / 2;
            foreach (var (f0, f1) in Tramos(pasos, (f0, f1) => deja == null || deja((A(f0, l0, 0.015f) + A(f1, l1, 0.015f)) / 2)))
            {
                t.malla.Surface = Surface.LanePaint;
                t.malla.Quad(A(f0, l0, 0.015f), A(f1, l0, 0.015f), A(f1, l1, 0.015f), A(f0, l1, 0.015f), col, Vector3.UnitY);
                t.malla.Surface = Surface.Plain;
            }
        }

        /// <summary>The runs of pieces of the step that <paramref name="deja"/> keeps, each run one stretch (as fractions of the step).</summary>
        static IEnumerable<(float, float)> Tramos(int pasos, Func<float, float, bool> deja)
        {
            int desde = -1;
            for (int q = 0; q <= pasos; q++)
            {
                bool si = q < pasos && deja(q / (float)pasos, (q + 1) / (float)pasos);
                if (si && desde < 0) desde = q;
                if (!si && desde >= 0) { yield return (desde / (float)pasos, q / (float)pasos); desde = -1; }
            }
        }
    }
}
