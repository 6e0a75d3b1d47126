using Carretera.Engine;

namespace Carretera.Track;

/// <summary>The shape of a map's ground: under the roads beside them, climbing to hills away, dipping under water.</summary>
public sealed class RelieveMapa
{
    readonly DatosMapa datos;
    readonly IReadOnlyList<TrazadoCarretera> carreteras;
    readonly IndiceCarreteras indice;
    readonly IReadOnlyList<AguaMapa> agua;

    /// <param name="agua">The water as the map holds it, seas reaching past the walls included.</param>
    public RelieveMapa(DatosMapa datos, IReadOnlyList<TrazadoCarretera> carreteras, IndiceCarreteras indice, IReadOnlyList<AguaMapa> agua)
    {
        this.datos = datos; this.carreteras = carreteras; this.indice = indice; this.agua = agua;
    }

    /// <summary>Height of the ground at (x, z).</summary>
    public float Altura(float x, float z)
    {
        var s = datos.suelo;
        var cerca = indice.Buscar(x, z, 300);
        float h;
        if (cerca.carretera < 0) h = s.altura + s.relieve * Ruido(x, z);
        else
        {
            // level under everything the road lays beside it, and one ground cell on, so the coarse grid never pokes through
            var c = carreteras[cerca.carretera];
            float llano = ConstructorCarreteras.Huella(c) + ConstructorSuelo.Celda;
            float t = Suave(llano, llano + s.transicion, cerca.fuera);
            // under and beside a banked road the ground follows its tilt, so the high side meets its shoulder too
            float bajo = cerca.altura - 0.65f + cerca.inclinacion / (c.ancho / 2) * (c.ancho / 2 + Math.Clamp(cerca.fuera, 0, llano));
            float lejos = cerca.altura + s.relieve * Ruido(x, z);
            h = bajo + (lejos - bajo) * t;
        }
        foreach (var a in agua)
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

    /// <summary>How far (x, z) is outside the nearest water's edge, metres (negative in the water).</summary>
    public float FueraDelAgua(float x, float z)
    {
        float mejor = float.MaxValue;
        foreach (var a in agua) mejor = MathF.Min(mejor, MathF.Max(MathF.Abs(x - a.centro[0]) - a.tamano[0] / 2, MathF.Abs(z - a.centro[1]) - a.tamano[1] / 2));
        return mejor;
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
