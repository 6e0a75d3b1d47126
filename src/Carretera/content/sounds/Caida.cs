namespace Carretera.Content.Sounds;

/// <summary>An exponential decay stepped one sample at a time: a multiply instead of an exp per sample.</summary>
public struct Caida
{
    float v; readonly float k;
    public Caida(float tau, float inicial = 1f) { v = inicial; k = MathF.Exp(-1f / (tau * Sintetizador.Frecuencia)); }
    public float Paso() { float r = v; v *= k; return r; }
}
