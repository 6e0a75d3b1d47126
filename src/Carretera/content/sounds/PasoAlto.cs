/*
 * Subtracts a PasoBajo's output from the input, leaving what lies above corte.
 */
namespace Carretera.Content.Sounds;

/// <summary>One-pole high-pass filter.</summary>
public struct PasoAlto
{
    PasoBajo lp;
    public PasoAlto(float corte) { lp = new PasoBajo(corte); }
    public float Procesar(float x) => x - lp.Procesar(x);
}
