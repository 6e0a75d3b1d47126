/*
 * Moves y towards each input by the fraction a, so samples must come in order; Corte retunes
 * without clearing y.
 */
namespace Carretera.Content.Sounds;

/// <summary>One-pole low-pass filter.</summary>
public struct PasoBajo
{
    float y, a;
    public PasoBajo(float corte) { y = 0; a = Coef(corte); }
    public void Corte(float hz) => a = Coef(hz);
    static float Coef(float hz) => 1f - MathF.Exp(-Sintetizador.DosPi * Math.Clamp(hz, 5f, 20000f) / Sintetizador.Frecuencia);
    public float Procesar(float x) { y += a * (x - y); return y; }
}
