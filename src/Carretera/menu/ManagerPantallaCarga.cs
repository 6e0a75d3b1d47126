using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>Loads the scene that the switcher wants in the background and shows its progress.</summary>
public sealed class ManagerPantallaCarga : Component
{
    public escenas pantallaACargar;
    public AsyncOperation async;
    /// <summary>The bar's value, 0 to 100.</summary>
    public float slider;
    public Image barra, relleno;

    public override void Start()
    {
        pantallaACargar = ManagerEscenas.Instance.pantallaACargar;
        async = SceneManager.LoadSceneAsync((int)pantallaACargar);
        StartCoroutine(comprobarProgreso());
    }

    IEnumerator comprobarProgreso()
    {
        while (true)
        {
            yield return null;
            if (async.isDone) yield break;
            slider = async.progress * 100f;
            if (async.progress == 0.9f) slider = 100f;
            Mostrar();
        }
    }

    void Mostrar()
    {
        if (barra == null || relleno == null) return;
        relleno.At(0, 0, barra.rect.width * slider / 100f, barra.rect.height);
    }
}
