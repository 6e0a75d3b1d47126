using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>The settings panel's sections (sound and language, display, graphics, controls): one shown at a time, picked by its tab.</summary>
public sealed class ManagerAjustes : Component
{
    public readonly List<(GameObject seccion, Button pestana)> secciones = new();

    public int Actual { get; private set; }

    public void mostrar(int i)
    {
        if (i < 0 || i >= secciones.Count) return;
        Actual = i;
        for (int k = 0; k < secciones.Count; k++)
        {
            var (seccion, pestana) = secciones[k];
            seccion.SetActive(k == i);
            pestana.style = k == i ? ButtonStyle.Filled : ButtonStyle.Outlined;
            var texto = pestana.transform.Find("Texto")?.gameObject.GetComponent<Text>();
            if (texto != null) texto.color = k == i ? Theme.Background : Theme.TextColor;
        }
    }

    /// <summary>The first control of the section shown, where the focus goes when the panel opens.</summary>
    public Selectable PrimerControl() => secciones.Count == 0 ? null
        : secciones[Actual].seccion.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsInteractable());
}
