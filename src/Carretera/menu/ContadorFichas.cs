using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>A balance in the header that counts up or down to its new value instead of jumping; the first value shows at once.</summary>
public sealed class ContadorFichas : Component
{
    public const float Duracion = 0.6f;
    public Text texto;
    public Func<int, string> formato = n => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    int objetivo, desde;
    // A double holds every balance exactly; a float would show 123.456.792 for 123.456.789.
    double mostrado;
    float inicio = -1;
    bool conocido;

    /// <summary>The value being counted to.</summary>
    public int Objetivo => objetivo;
    public bool Contando => inicio >= 0;

    public void Poner(int valor)
    {
        if (!conocido) { conocido = true; objetivo = valor; mostrado = valor; Mostrar(); return; }
        if (valor == objetivo) { Mostrar(); return; }
        desde = (int)Math.Round(mostrado);
        objetivo = valor;
        inicio = Time.unscaledTime;
    }

    public override void Update()
    {
        if (inicio < 0) return;
        float t = MathX.Clamp01((Time.unscaledTime - inicio) / Duracion);
        // Eases out, so the last digits settle instead of stopping dead.
        float k = 1 - (1 - t) * (1 - t);
        mostrado = desde + ((double)objetivo - desde) * k;
        if (t >= 1) { mostrado = objetivo; inicio = -1; }
        Mostrar();
    }

    void Mostrar()
    {
        if (texto == null) return;
        var s = formato((int)Math.Round(mostrado));
        if (texto.text != s) texto.text = s;
    }
}
