namespace Carretera.Content.Meshes;

/// <summary>The proportions of one car model, in metres: +z is the front, y = 0 the road under the car at rest.</summary>
public sealed record FormaCoche(
    float largo, float ancho, float radioRueda, float anchoRueda, float batalla, float via,
    float bajo, float cintura, float techo,
    float baseParabrisas, float altoParabrisas, float finTecho, float baseLuneta,
    float entradaCabina, float alturaCentroMasas)
{
    /// <summary>The proportions of each model: a sedan, a tall four-by-four, a compact, a van, an ambulance, a police car, a taxi and a low sports car.</summary>
    public static FormaCoche De(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TODOCAMINO => new(4.5f, 1.9f, 0.40f, 0.28f, 2.70f, 1.78f, 0.42f, 1.15f, 1.80f, 0.95f, 0.40f, -1.85f, -2.15f, 0.10f, 0.55f),
        nombreModelos.TURISMO => new(4.0f, 1.75f, 0.33f, 0.22f, 2.50f, 1.66f, 0.26f, 0.85f, 1.42f, 0.70f, 0.05f, -1.55f, -1.95f, 0.11f, 0.40f),
        nombreModelos.VAN => new(4.8f, 1.95f, 0.35f, 0.24f, 3.00f, 1.84f, 0.30f, 1.00f, 2.05f, 1.60f, 1.15f, -2.35f, -2.40f, 0.08f, 0.55f),
        nombreModelos.AMBULANCIA => new(5.2f, 2.0f, 0.36f, 0.24f, 3.20f, 1.88f, 0.32f, 1.05f, 2.00f, 1.95f, 1.45f, 1.10f, 1.10f, 0.08f, 0.60f),
        nombreModelos.DEPORTIVO => new(4.4f, 1.95f, 0.34f, 0.28f, 2.60f, 1.84f, 0.20f, 0.72f, 1.12f, 0.45f, -0.25f, -0.95f, -1.65f, 0.20f, 0.30f),
        _ => new(4.5f, 1.8f, 0.33f, 0.22f, 2.70f, 1.70f, 0.26f, 0.88f, 1.45f, 0.85f, 0.25f, -0.85f, -1.35f, 0.12f, 0.40f),
    };
}
