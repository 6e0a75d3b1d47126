using System.Numerics;

namespace Carretera.Track;

/// <summary>
/// A race route as the checks of a timed run see it: where its grid stands, its gates in order with the
/// way through them, the finish line, the width of its road and how far its map reaches.
/// </summary>
public sealed record RutaCatalogo(int mapa, int ruta, Vector3 salida, IReadOnlyList<MapaPreparado.Pose> puertas, MapaPreparado.Pose meta, float ancho, float extension)
{
    /// <summary>The straight lines from the grid through every gate to the finish: no run along the road is shorter.</summary>
    public float LargoMinimo
    {
        get
        {
            float largo = 0;
            var antes = salida;
            foreach (var p in puertas.Select(g => g.posicion).Append(meta.posicion))
            {
                largo += new Vector2(p.X - antes.X, p.Z - antes.Z).Length();
                antes = p;
            }
            return largo;
        }
    }
}
