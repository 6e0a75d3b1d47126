using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>The tutorial scene: a fixed run of illustrated pages, then back to the main menu.</summary>
public sealed class ManagerTutorial : Component
{
    public Image imagenFondo;
    public Text textoPaso;
    public List<PasoTutorial> pasos = new();
    public Widget PanelTexto;
    /// <summary>Top-left corners of the text panel's two places: the upper from the top edge, the lower from the bottom edge.</summary>
    public Vector2 posicionArriba, posicionAbajo;
    public Action sonidoPonerLetra;
    public int contador;

    Coroutine escritura;
    bool terminado, preparado;

    public override void Start() => Preparar();

    /// <summary>Shows and types the first page, once, whether the first frame or an early press of next comes first.</summary>
    void Preparar()
    {
        if (preparado) return;
        preparado = true;
        if (pasos.Count == 0) { volver(); return; }
        imagenFondo.textureId = pasos[0].imagen;
        escritura = StartCoroutine(Mecanografo.Escribir(textoPaso, pasos[0].texto, sonidoPonerLetra));
    }

    public void pasarPagina()
    {
        Preparar();
        if (terminado) return;
        StopCoroutine(escritura);
        if (contador + 1 < pasos.Count)
        {
            contador++;
            var paso = pasos[contador];
            imagenFondo.textureId = paso.imagen;
            bool arriba = paso.posicion == 1;
            var destino = arriba ? posicionArriba : posicionAbajo;
            float alto = PanelTexto.offsetMax.Y - PanelTexto.offsetMin.Y;
            float y = arriba ? 0 : 1;
            PanelTexto.anchorMin = new(PanelTexto.anchorMin.X, y); PanelTexto.anchorMax = new(PanelTexto.anchorMax.X, y);
            PanelTexto.offsetMin = destino; PanelTexto.offsetMax = new(PanelTexto.offsetMax.X, destino.Y + alto);
            escritura = StartCoroutine(Mecanografo.Escribir(textoPaso, paso.texto, sonidoPonerLetra));
            return;
        }
        volver();
    }

    void volver()
    {
        terminado = true;
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
        Analytics.CustomEvent("Tutorial finalizado");
    }
}
