using System.Collections;
using System.Globalization;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>Loads the scene that the switcher wants in the background and shows its progress.</summary>
public sealed class ManagerPantallaCarga : Component
{
    public escenas pantallaACargar;
    public AsyncOperation async;
    /// <summary>The bar's value, 0 to 100.</summary>
    public float slider;
    public Image barra, relleno;
    public Text textoPorcentaje;

    public override void Start()
    {
        pantallaACargar = ManagerEscenas.Instance.pantallaACargar;
        Mostrar();
        async = SceneManager.LoadSceneAsync((int)pantallaACargar);
        // Held back until the full bar has been on screen for one frame.
        async.allowSceneActivation = false;
        StartCoroutine(comprobarProgreso());
    }

    IEnumerator comprobarProgreso()
    {
        while (true)
        {
            yield return null;
            if (async.isDone) yield break;
            if (slider >= 100f) { async.allowSceneActivation = true; continue; }
            // Never backwards: the bar only grows.
            slider = MathF.Max(slider, async.progress * 100f);
            if (async.progress == 0.9f) slider = 100f;
            Mostrar();
        }
    }

    int mostrado = -1;

    void Mostrar()
    {
        if (relleno != null) { relleno.anchorMax = new(slider / 100f, 1); relleno.offsetMax = System.Numerics.Vector2.Zero; }
        if (textoPorcentaje == null) return;
        // No figure until the load reports one, so a quick load never shows "0 %".
        int cifra = slider > 0 ? Math.Max(1, (int)slider) : 0;
        if (cifra == mostrado) return;
        mostrado = cifra;
        textoPorcentaje.text = cifra == 0 ? "" : cifra.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
