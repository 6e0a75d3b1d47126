using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>The driver figure inside a car: leans its upper body by the "giro" parameter.</summary>
public sealed class AnimadorConductor : Component
{
    readonly Dictionary<string, float> parametros = new();
    /// <summary>The part that leans (head and shoulders).</summary>
    public Transform torso;
    float inclinacion;

    public void SetFloat(string parametro, float valor) => parametros[parametro] = valor;
    public float GetFloat(string parametro) => parametros.TryGetValue(parametro, out var v) ? v : 0f;

    public override void Update()
    {
        if (torso == null) return;
        inclinacion = MathX.Lerp(inclinacion, GetFloat("giro") * 8f, Time.deltaTime * 6f);
        torso.localRotation = MathX.Euler(0, GetFloat("giro") * 6f, -inclinacion);
    }
}
