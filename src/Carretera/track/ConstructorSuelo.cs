using System.Numerics;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>
/// The ground on a coarse grid, chunk by chunk: coloured and made of its kind, sand along the water
/// where the map has a beach, rock on steep slopes and snow above the snow line. What lies deep under
/// water is only collided with.
/// </summary>
public sealed class ConstructorSuelo
{
    public const float Celda = 10f;
    public const int CeldasPorTrozo = (int)(MapaPreparado.Trozo / Celda);
    readonly MapaPreparado p;
    readonly Color c1, c2, roca, nieve, playa;
    readonly bool hayNieve, hayPlaya;
    readonly Surface tipo;

    public ConstructorSuelo(MapaPreparado p)
    {
        this.p = p;
        var s = p.datos.suelo;
        c1 = DatosMapa.ColorDe(s.color); c2 = DatosMapa.ColorDe(s.color2);
        roca = new Color(0.48f, 0.46f, 0.44f);
        hayNieve = !string.IsNullOrEmpty(s.nieve); nieve = hayNieve ? DatosMapa.ColorDe(s.nieve) : Color.White;
        hayPlaya = !string.IsNullOrEmpty(s.playa) && s.anchoPlaya > 0; playa = hayPlaya ? DatosMapa.ColorDe(s.playa) : Color.White;
        tipo = SuperficiesMapa.Suelos[s.tipo];
    }

    /// <summary>The chunk whose corner is (x0, z0) into <paramref name="t"/>; what each of its cells is made of.</summary>
    public Surface[,] Trozo(float x0, float z0, TrozosMapa.Trozo t)
    {
        const int k = CeldasPorTrozo;
        var alt = new float[k + 1, k + 1];
        for (int i = 0; i <= k; i++)
            for (int j = 0; j <= k; j++) alt[i, j] = p.AlturaSuelo(x0 + i * Celda, z0 + j * Celda);
        var superficies = new Surface[k, k];
        for (int i = 0; i < k; i++)
            for (int j = 0; j < k; j++)
            {
                Vector3 P(int a, int e) => new(x0 + a * Celda, alt[a, e], z0 + e * Celda);
                Vector3 p00 = P(i, j), p10 = P(i + 1, j), p01 = P(i, j + 1), p11 = P(i + 1, j + 1);
                var (col, sup) = Aspecto(i + (int)x0, j + (int)z0, p00, p10, p01, p11);
                superficies[i, j] = sup;
                float agua = p.NivelDelAgua(p00.X + Celda / 2, p00.Z + Celda / 2);
                if (MathF.Max(MathF.Max(p00.Y, p10.Y), MathF.Max(p01.Y, p11.Y)) < agua - 2f)
                {
                    // deep under the surface: nobody sees it, but a car that sinks lands on it
                    t.SoloColision(p00, p01, p11); t.SoloColision(p00, p11, p10);
                    continue;
                }
                t.Tri(p00, p01, p11, col, sup); t.Tri(p00, p11, p10, col, sup);
            }
        return superficies;
    }

    /// <summary>The colour and make of one cell from its corners, with a touch of the map's own noise so the grid does not show.</summary>
    (Color, Surface) Aspecto(int ix, int iz, Vector3 p00, Vector3 p10, Vector3 p01, Vector3 p11)
    {
        var s = p.datos.suelo; var relieve = p.relieve;
        float mezcla = relieve.Hash(ix, iz) * 0.5f + relieve.Ruido(p00.X * 3, p00.Z * 3) * 0.5f;
        var col = Color.Lerp(c1, c2, mezcla);
        var sup = tipo;
        if (hayPlaya)
        {
            float orilla = 1 - RelieveMapa.Suave(s.anchoPlaya * 0.6f, s.anchoPlaya, p.relieve.FueraDelAgua(p00.X + Celda / 2, p00.Z + Celda / 2));
            col = Color.Lerp(col, playa, orilla);
            if (orilla > 0.5f) sup = Surface.Sand;
        }
        float pendiente = MathF.Max(MathF.Abs(p10.Y - p00.Y), MathF.Abs(p01.Y - p00.Y)) / Celda;
        if (pendiente > 0.6f)
        {
            float k = MathX.Clamp01((pendiente - 0.6f) * 2);
            col = Color.Lerp(col, roca, k);
            if (k > 0.5f) sup = Surface.Rock;
        }
        float alto = (p00.Y + p11.Y) / 2 + (mezcla - 0.5f) * 6;
        if (hayNieve && alto > s.alturaNieve)
        {
            float k = MathX.Clamp01((alto - s.alturaNieve) / 4) * (pendiente > 1.2f ? 0.5f : 1f);
            col = Color.Lerp(col, nieve, k);
            if (k > 0.5f) sup = Surface.Snow;
        }
        return (col, sup);
    }

    /// <summary>The colour of open ground at (x, z) beyond the map, for the land that runs on to the horizon.</summary>
    public Color Lejos(float x, float z, float y)
    {
        var col = Color.Lerp(c1, c2, p.relieve.Ruido(x, z));
        if (hayNieve && y > p.datos.suelo.alturaNieve) col = Color.Lerp(col, nieve, MathX.Clamp01((y - p.datos.suelo.alturaNieve) / 20));
        return col;
    }
}
