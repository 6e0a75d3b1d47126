using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>A road's surface, kerbs, shoulders and markings, in stretches of a few dozen samples.</summary>
public sealed class ConstructorCarreteras
{
    const int MuestrasPorTrozo = 24;
    readonly MapaPreparado p;
    readonly ConstructorBarreras barreras;

    public ConstructorCarreteras(MapaPreparado p) { this.p = p; barreras = new ConstructorBarreras(p); }

    public void Construir(TrazadoCarretera c)
    {
        var d = c.datos;
        Color asfalto = DatosMapa.ColorDe(d.asfalto), linea = DatosMapa.ColorDe(d.linea), central = DatosMapa.ColorDe(d.lineaCentral);
        var rojo = new Color(0.78f, 0.16f, 0.14f); var blanco = new Color(0.92f, 0.92f, 0.9f);
        var arcen = Color.Lerp(DatosMapa.ColorDe(p.datos.suelo.color), new Color(0.45f, 0.42f, 0.38f), 0.6f);
        float hw = c.ancho / 2, lift = 0.02f * c.indice; // crossing roads sit a hair apart so neither flickers
        int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
        for (int t0 = 0; t0 < tramos; t0 += MuestrasPorTrozo)
        {
            var m = new MallaPisable(); var b = m.malla;
            int t1 = Math.Min(tramos, t0 + MuestrasPorTrozo);
            for (int i = t0; i < t1; i++)
            {
                int j = c.Vecino(i, 1);
                var up = new Vector3(0, lift, 0);
                Vector3 A(int s, float lado, float dy = 0) => c.Punto(s, lado) + up + new Vector3(0, dy, 0);
                // surface, kerbs and a shoulder sloping down to the ground
                m.Tri(A(i, -hw), A(j, -hw), A(j, hw), asfalto); m.Tri(A(i, -hw), A(j, hw), A(i, hw), asfalto);
                float kerb = d.bordillos ? 0.9f : 0f;
                var ck = (i / 1) % 2 == 0 ? rojo : blanco;
                foreach (int s in new[] { -1, 1 })
                {
                    if (kerb > 0)
                    {
                        m.Tri(A(i, s * hw), A(j, s * hw), A(j, s * (hw + kerb), -0.03f), ck);
                        m.Tri(A(i, s * hw), A(j, s * (hw + kerb), -0.03f), A(i, s * (hw + kerb), -0.03f), ck);
                    }
                    float e0 = hw + kerb, e1 = e0 + 2.5f;
                    m.Tri(A(i, s * e0, -0.03f), A(j, s * e0, -0.03f), A(j, s * e1, -0.6f), arcen);
                    m.Tri(A(i, s * e0, -0.03f), A(j, s * e1, -0.6f), A(i, s * e1, -0.6f), arcen);
                    // edge line, drawn only
                    Raya(b, c, i, j, s * (hw - 0.55f), 0.18f, linea, lift);
                }
                if (i % 3 != 2) Raya(b, c, i, j, 0, 0.16f, central, lift);
            }
            barreras.Construir(c, t0, t1, b);
            p.piezas.Add(m.Pieza($"Carretera {c.indice} {t0}", "carretera"));
        }
    }

    static void Raya(MeshBuilder b, TrazadoCarretera c, int i, int j, float lado, float ancho, Color col, float lift)
    {
        var n = new Vector3(0, 0.015f + lift, 0);
        b.Quad(c.Punto(i, lado - ancho / 2) + n, c.Punto(j, lado - ancho / 2) + n, c.Punto(j, lado + ancho / 2) + n, c.Punto(i, lado + ancho / 2) + n, col, Vector3.UnitY);
    }
}
