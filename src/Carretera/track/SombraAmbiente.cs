using System.Numerics;

namespace Carretera.Track;

/// <summary>
/// The shade that what stands on the map casts on the ground round it, whatever the sun: darker under
/// trees and canopies and at the feet of walls, fading over a few metres. Baked into vertex colours.
/// </summary>
public sealed class SombraAmbiente
{
    const float Celda = 20f;
    /// <summary>The darkest a spot gets, however many things crowd round it.</summary>
    const float Minimo = 0.5f;

    /// <summary>A footprint (a rectangle, or a point when its half sizes are zero) and how far and how strongly it shades.</summary>
    readonly record struct Oclusor(Vector2 centro, Vector2 medio, float cos, float sin, float alcance, float fuerza);

    readonly List<Oclusor> oclusores = new();
    readonly Dictionary<(int, int), List<int>> celdas = new();

    /// <summary>
    /// The shade an object's own faces take: upright faces darker towards their foot, faces turned to the
    /// ground (eaves, crowns, canopies) darker still. <paramref name="altura"/> is above the object's foot.
    /// </summary>
    public static float Pie(float altura, Vector3 normal)
    {
        if (normal.Y < -0.6f) return 0.55f;
        if (normal.Y > 0.6f) return 1f;
        return 0.62f + 0.38f * Math.Clamp(altura / 3f, 0, 1);
    }

    /// <summary>A round footprint of <paramref name="radio"/> (a tree's crown, a rock): full shade at its centre, none at its rim.</summary>
    public void Circulo(Vector3 centro, float radio, float fuerza) => Anadir(new Oclusor(new Vector2(centro.X, centro.Z), Vector2.Zero, 1, 0, radio, fuerza));

    /// <summary>A rectangular footprint <paramref name="ancho"/> by <paramref name="fondo"/>, turned by <paramref name="giro"/> degrees: full shade under it, fading over <paramref name="alcance"/> metres outside.</summary>
    public void Caja(Vector3 centro, float ancho, float fondo, float giro, float alcance, float fuerza)
    {
        float g = giro * MathF.PI / 180f;
        Anadir(new Oclusor(new Vector2(centro.X, centro.Z), new Vector2(ancho / 2, fondo / 2), MathF.Cos(g), MathF.Sin(g), alcance, fuerza));
    }

    void Anadir(Oclusor o)
    {
        int i = oclusores.Count;
        oclusores.Add(o);
        float r = o.medio.Length() + o.alcance;
        for (int x = (int)MathF.Floor((o.centro.X - r) / Celda); x <= (int)MathF.Floor((o.centro.X + r) / Celda); x++)
            for (int z = (int)MathF.Floor((o.centro.Y - r) / Celda); z <= (int)MathF.Floor((o.centro.Y + r) / Celda); z++)
            {
                if (!celdas.TryGetValue((x, z), out var l)) celdas[(x, z)] = l = new();
                l.Add(i);
            }
    }

    /// <summary>How much light reaches the ground at (x, z): 1 in the open, less near what stands there.</summary>
    public float Factor(float x, float z)
    {
        if (!celdas.TryGetValue(((int)MathF.Floor(x / Celda), (int)MathF.Floor(z / Celda)), out var l)) return 1f;
        float k = 1f;
        foreach (int i in l)
        {
            var o = oclusores[i];
            float dx = x - o.centro.X, dz = z - o.centro.Y;
            // into the footprint's own axes (yaw about y turns +z towards +x)
            float lx = dx * o.cos - dz * o.sin, lz = dx * o.sin + dz * o.cos;
            float fx = MathF.Max(0, MathF.Abs(lx) - o.medio.X), fz = MathF.Max(0, MathF.Abs(lz) - o.medio.Y);
            float d = MathF.Sqrt(fx * fx + fz * fz);
            if (d >= o.alcance) continue;
            float t = 1 - d / o.alcance;
            k *= 1 - o.fuerza * t * t;
        }
        return MathF.Max(Minimo, k);
    }
}
