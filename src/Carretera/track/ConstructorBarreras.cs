using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Guard rails along the stretches of a road its data names: a metal band on posts and an upright collider.</summary>
public sealed class ConstructorBarreras
{
    readonly MapaPreparado p;

    public ConstructorBarreras(MapaPreparado p) { this.p = p; }

    /// <summary>The rails beside the step from sample <paramref name="i"/> of road <paramref name="c"/> to the next, drawn into <paramref name="b"/>.</summary>
    public void Construir(TrazadoCarretera c, int i, MeshBuilder b)
    {
        var metal = new Color(0.72f, 0.74f, 0.76f);
        int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
        float hw = c.ancho / 2, lift = 0.02f * c.indice, kerb = c.datos.bordillos ? ConstructorCarreteras.AnchoBordillo : 0;
        // half a metre out on the shoulder, which falls from the kerb's edge to the ground
        const float fuera = 0.5f;
        float caida = -0.03f - 0.57f * fuera / ConstructorCarreteras.AnchoArcen;
        float f = i / (float)tramos;
        foreach (var br in c.datos.barreras)
        {
            if (f < br.desde || f >= br.hasta) continue;
            int s = Math.Sign(br.lado == 0 ? 1 : br.lado);
            float lado = s * (hw + kerb + fuera);
            // the foot follows the banked, sloping surface; the height is measured from the road's edge beside it
            Vector3 Pie(int k) => c.Punto(k, lado) + new Vector3(0, lift + caida, 0);
            float Borde(int k) => c.Punto(k, s * hw).Y + lift;
            int j = c.Vecino(i, 1);
            Vector3 a = Pie(i), e = Pie(j);
            float ba = Borde(i) - a.Y, be = Borde(j) - e.Y;
            var lat = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, e - a)) * 0.08f;
            Vector3 A(float dy) => a + new Vector3(0, ba + dy, 0);
            Vector3 E(float dy) => e + new Vector3(0, be + dy, 0);
            b.Surface = Surface.Metal;
            b.Quad(A(0.45f) - lat, E(0.45f) - lat, E(0.75f) - lat, A(0.75f) - lat, metal, -lat);
            b.Quad(A(0.45f) + lat, E(0.45f) + lat, E(0.75f) + lat, A(0.75f) + lat, metal, lat);
            b.Quad(A(0.75f) - lat, E(0.75f) - lat, E(0.75f) + lat, A(0.75f) + lat, metal, Vector3.UnitY);
            float poste = ba + 0.7f;
            int desde = b.VertexCount;
            b.Box(a + new Vector3(0, poste / 2, 0), new Vector3(0.12f, poste, 0.12f), new Color(0.4f, 0.4f, 0.42f));
            b.Shade(desde, b.VertexCount, (v, n) => SombraAmbiente.Pie(v.Y - a.Y, n));
            b.Surface = Surface.Plain;
            // the collider is upright and flat along its length, so it spans the lower foot to well over the higher edge
            float abajo = MathF.Min(a.Y, e.Y) - 0.25f, arriba = MathF.Max(Borde(i), Borde(j)) + 1f;
            var medio = (a + e) / 2; var dir = e - a; dir.Y = 0;
            float giro = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI;
            p.cajas.Add(new MapaPreparado.Caja("Barrera", new Vector3(medio.X, (abajo + arriba) / 2, medio.Z), new Vector3(0.3f, arriba - abajo, dir.Length() + 0.3f), giro, Capas.Limites, "Muro"));
        }
    }
}
