using System.Numerics;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>What keeps cars in: a low wall round the map's edge that follows the hills (water needs none), and the walls its data names.</summary>
public sealed class ConstructorLimites
{
    readonly MapaPreparado p;
    readonly TrozosMapa trozos;
    readonly EscenarioMapa escenario;
    readonly SombraAmbiente sombra;

    public ConstructorLimites(MapaPreparado p, TrozosMapa trozos, EscenarioMapa escenario, SombraAmbiente sombra) { this.p = p; this.trozos = trozos; this.escenario = escenario; this.sombra = sombra; }

    public void Construir()
    {
        float e = p.datos.extension;
        var gris = DatosMapa.ColorDe("#8E8C86");
        foreach (var (c, t) in new[] { (new Vector3(0, 0, e), new Vector3(2 * e, 4, 1.5f)), (new Vector3(0, 0, -e), new Vector3(2 * e, 4, 1.5f)),
                                       (new Vector3(e, 0, 0), new Vector3(1.5f, 4, 2 * e)), (new Vector3(-e, 0, 0), new Vector3(1.5f, 4, 2 * e)) })
        {
            // in stretches of 20 m, each on the ground line where it stands
            bool alongX = t.X > t.Z;
            for (float s = -e; s < e; s += 20)
            {
                var q = alongX ? new Vector3(s + 10, 0, c.Z) : new Vector3(c.X, 0, s + 10);
                // a car that reaches the edge through water is already in it
                if (p.relieve.FueraDelAgua(q.X, q.Z) < 0) continue;
                float h = p.AlturaSuelo(q.X, q.Z);
                var tam = alongX ? new Vector3(20.2f, 6, 1.5f) : new Vector3(1.5f, 6, 20.2f);
                var b = trozos.De(q).malla;
                int desde = b.VertexCount;
                b.Surface = Surface.Concrete;
                b.Box(new Vector3(q.X, h + 1, q.Z), tam, gris);
                b.Surface = Surface.Plain;
                b.Shade(desde, b.VertexCount, (v, n) => SombraAmbiente.Pie(v.Y - (h - 2), n));
                sombra.Caja(q, tam.X, tam.Z, 0, 1.5f, 0.3f);
                p.cajas.Add(new MapaPreparado.Caja("Limite", new Vector3(q.X, h + 1, q.Z), tam + new Vector3(0, 8, 0), 0, Capas.Limites, "Muro"));
            }
        }
        foreach (var m in p.datos.muros)
        {
            var a = new Vector3(m.desde[0], 0, m.desde[1]); var bb = new Vector3(m.hasta[0], 0, m.hasta[1]);
            var d = bb - a; float giro = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            var medio = (a + bb) / 2;
            escenario.Poner("muro", medio.X, medio.Z, giro, m.grosor, m.alto, DatosMapa.ColorDe(m.color), d.Length());
        }
    }
}
