using Carretera.Engine;

namespace Carretera.Track;

/// <summary>The shape of a map's ground: under the roads beside them, climbing to hills away, dipping under water.</summary>
public sealed class RelieveMapa
{
    readonly DatosMapa datos;
    readonly IndiceCarreteras indice;

    public RelieveMapa(DatosMapa datos, IndiceCarreteras indice) { this.datos = datos; this.indice = indice; }

    /// <summary>Height of the ground at (x, z).</summary>
    public float Altura(float x, float z)
    {
        var s = datos.suelo;
        var (fuera, hr, incl) = indice.Cercana(x, z, 300);
        float h;
        if (fuera == float.MaxValue) h = s.altura + s.relieve * Ruido(x, z);
        else
        {
            float t = Suave(2.5f, 2.5f + s.transicion, fuera);
            float bajo = hr - 0.5f - incl;
            float lejos = hr + s.relieve * Ruido(x, z);
            h = bajo + (lejos - bajo) * t;
        }
        foreach (var a in datos.agua)
        {
            float dx = MathF.Abs(x - a.centro[0]) - a.tamano[0] / 2, dz = MathF.Abs(z - a.centro[1]) - a.tamano[1] / 2;
            float fueraAgua = MathF.Max(dx, dz);
            if (fueraAgua < 10)
            {
                float fondo = a.nivel - 4f;
                float k = Suave(0, 10, fueraAgua);
                h = MathF.Min(h, fondo + (h - fondo) * k);
            }
        }
        return h;
    }

    public static float Suave(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Smooth value noise 0..1 in two octaves, fixed by the map's seed.</summary>
    public float Ruido(float x, float z) => 0.65f * Valor(x / 140f, z / 140f) + 0.35f * Valor(x / 45f + 17, z / 45f - 9);

    float Valor(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi), b = Hash(xi + 1, zi), c = Hash(xi, zi + 1), e = Hash(xi + 1, zi + 1);
        return (a + (b - a) * fx) + ((c + (e - c) * fx) - (a + (b - a) * fx)) * fz;
    }

    /// <summary>A fixed pseudo-random value 0..1 per integer cell and map seed.</summary>
    public float Hash(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + datos.semilla * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
