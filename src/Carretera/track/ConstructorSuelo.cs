using System.Numerics;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>The ground in square chunks on a coarse grid: its colours by height and slope, drawn and collided with.</summary>
public sealed class ConstructorSuelo
{
    const float Celda = 10f;
    readonly MapaPreparado p;

    public ConstructorSuelo(MapaPreparado p) { this.p = p; }

    /// <summary>The chunk whose corner is (x0, z0).</summary>
    public MapaPreparado.Pieza Trozo(float x0, float z0)
    {
        var datos = p.datos; var relieve = p.relieve;
        int k = (int)(MapaPreparado.Trozo / Celda);
        var alt = new float[k + 1, k + 1];
        for (int i = 0; i <= k; i++)
            for (int j = 0; j <= k; j++) alt[i, j] = p.AlturaSuelo(x0 + i * Celda, z0 + j * Celda);
        var m = new MallaPisable();
        Color c1 = DatosMapa.ColorDe(datos.suelo.color), c2 = DatosMapa.ColorDe(datos.suelo.color2);
        var roca = new Color(0.48f, 0.46f, 0.44f);
        bool hayNieve = !string.IsNullOrEmpty(datos.suelo.nieve);
        var nieve = hayNieve ? DatosMapa.ColorDe(datos.suelo.nieve) : Color.White;
        for (int i = 0; i < k; i++)
            for (int j = 0; j < k; j++)
            {
                Vector3 P(int a, int e) => new(x0 + a * Celda, alt[a, e], z0 + e * Celda);
                Vector3 p00 = P(i, j), p10 = P(i + 1, j), p01 = P(i, j + 1), p11 = P(i + 1, j + 1);
                float mezcla = relieve.Hash(i + (int)x0, j + (int)z0) * 0.5f + relieve.Ruido(p00.X * 3, p00.Z * 3) * 0.5f;
                var col = Color.Lerp(c1, c2, mezcla);
                float pendiente = MathF.Max(MathF.Abs(p10.Y - p00.Y), MathF.Abs(p01.Y - p00.Y)) / Celda;
                if (pendiente > 0.6f) col = Color.Lerp(col, roca, MathX.Clamp01((pendiente - 0.6f) * 2));
                float alto = (p00.Y + p11.Y) / 2 + (mezcla - 0.5f) * 6;
                if (hayNieve && alto > datos.suelo.alturaNieve) col = Color.Lerp(col, nieve, MathX.Clamp01((alto - datos.suelo.alturaNieve) / 4) * (pendiente > 1.2f ? 0.5f : 1f));
                m.Tri(p00, p01, p11, col); m.Tri(p00, p11, p10, col);
            }
        return m.Pieza($"Suelo {x0:0} {z0:0}", "suelo");
    }
}
