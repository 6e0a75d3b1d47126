/*
 * Feeds low and band into each other and returns band; Centro retunes without clearing them, so
 * sweeps stay continuous.
 */
namespace Carretera.Content.Sounds;

/// <summary>Resonant band-pass (state-variable filter).</summary>
public struct PasoBanda
{
    float low, band, f, q;
    public PasoBanda(float centro, float resonancia) { low = band = 0; f = 2f * MathF.Sin(MathF.PI * Math.Min(centro, 8000f) / Sintetizador.Frecuencia); q = 1f / Math.Max(0.5f, resonancia); }
    public void Centro(float hz) => f = 2f * MathF.Sin(MathF.PI * Math.Clamp(hz, 20f, 8000f) / Sintetizador.Frecuencia);
    public float Procesar(float x)
    {
        // low comes first, because high is computed from its new value.
        low += f * band;
        float high = x - low - q * band;
        band += f * high;
        return band;
    }
}
