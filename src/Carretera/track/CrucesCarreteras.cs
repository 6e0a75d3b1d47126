using System.Numerics;

namespace Carretera.Track;

/// <summary>
/// Where roads meet: which of two has the way (the wider, then the one written first), and how far a
/// point is from the other roads, so that a road's edges and markings stop where another one runs.
/// </summary>
public sealed class CrucesCarreteras
{
    readonly IReadOnlyList<TrazadoCarretera> carreteras;
    readonly IndiceCarreteras indice;

    public CrucesCarreteras(IReadOnlyList<TrazadoCarretera> carreteras, IndiceCarreteras indice) { this.carreteras = carreteras; this.indice = indice; }

    /// <summary>Whether road <paramref name="a"/> has the way over road <paramref name="b"/>.</summary>
    public static bool Manda(TrazadoCarretera a, TrazadoCarretera b) => a.ancho > b.ancho || (a.ancho == b.ancho && a.indice < b.indice);

    /// <summary>How far beyond its asphalt a road stays flat and drivable: its kerb band and, in town, its pavement.</summary>
    public static float Llano(TrazadoCarretera c) => (c.datos.bordillos ? ConstructorCarreteras.AnchoBordillo : 0) + (c.EsCalle ? c.datos.anchoAcera : 0);

    /// <summary>Distance from (x, z) to the edge of road <paramref name="k"/>'s asphalt (negative on it), or far when it is not near.</summary>
    public float Fuera(int k, Vector3 q) { var c = indice.Buscar(q.X, q.Z, 30, solo: k); return c.carretera < 0 ? float.MaxValue : c.fuera; }

    /// <summary>Whether the stretch after sample <paramref name="i"/> of road <paramref name="c"/> comes within reach of another road.</summary>
    public bool Cerca(TrazadoCarretera c, int i)
    {
        if (carreteras.Count < 2) return false;
        var q = (c.centro[i] + c.centro[c.Vecino(i, 1)]) / 2;
        var otra = indice.Buscar(q.X, q.Z, 40, excepto: c.indice);
        return otra.carretera >= 0 && otra.fuera < c.ancho / 2 + Llano(c) + ConstructorCarreteras.AnchoArcen + 8;
    }

    /// <summary>Distance from (x, z) to the nearest asphalt of another road than <paramref name="c"/>.</summary>
    public float FueraDeOtras(TrazadoCarretera c, Vector3 q)
    {
        var otra = indice.Buscar(q.X, q.Z, 30, excepto: c.indice);
        return otra.carretera < 0 ? float.MaxValue : otra.fuera;
    }

    /// <summary>Distance from (x, z) to the nearest road with the way over <paramref name="c"/>, less <paramref name="mas"/> times that road's flat margin (negative inside it).</summary>
    public float FueraDePrincipales(TrazadoCarretera c, Vector3 q, float mas = 0)
    {
        float mejor = float.MaxValue;
        foreach (var k in carreteras)
            if (k != c && Manda(k, c)) mejor = MathF.Min(mejor, Fuera(k.indice, q) - mas * Llano(k));
        return mejor;
    }
}
