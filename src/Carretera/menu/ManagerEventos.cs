using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The menu's overlay of illustrated pages: a division's event the first time the player reaches it,
/// and the four short menu tutorials, each shown until it has been read to its end once.
/// </summary>
public sealed class ManagerEventos : Component
{
    public const float pasoFundido = 0.03f;

    public FadeGroup canvas;
    public Image imagenFondo;
    public Text textoPaso;
    /// <summary>Element 0 is the event of iniciado (2), element 8 that of dios_de_la_carretera (10).</summary>
    public List<Evento> evento = new();
    /// <summary>Plays the letter sound once; the audio side hooks its clip here.</summary>
    public Action sonidoPonerLetra;
    public bool esTutorial;
    public int imagenTutorial;
    public Tutorial tutorialInicial, tutorialGaraje, tutorialTaller, tutorialTienda;
    public int contadorTutorial;
    public int tutorialElegido;
    public int division;
    public int contador;

    /// <summary>Whether the overlay is open or opening (alpha above 0).</summary>
    public bool Abierto => canvas != null && canvas.alpha > 0f;
    /// <summary>True while the current page is still being typed.</summary>
    public bool Escribiendo { get; private set; }

    public void Iniciar(divisiones _division)
    {
        int indice = (int)_division - 2;
        if (indice < 0 || indice >= evento.Count || evento[indice].pasos.Count == 0)
        {
            Debug.LogWarning("no event for division " + _division);
            return;
        }
        // An event asked for while a tutorial opens replaces it; the tutorial shows again next time.
        StopAllCoroutines();
        Reiniciar();
        esTutorial = false;
        division = indice;
        StartCoroutine(fundidoEntrada());
        imagenFondo.textureId = evento[division].pasos[contador].imagen;
    }

    public void IniciarTutorial(int numPagina)
    {
        tutorialElegido = numPagina;
        if (numPagina < 1 || numPagina > 4) return;
        if (flagTutorial(numPagina)) return;
        StopAllCoroutines();
        Reiniciar();
        esTutorial = true;
        StartCoroutine(fundidoEntrada());
        imagenFondo.textureId = imagenTutorial;
    }

    /// <summary>A new opening starts from the first page, even when it cut short the fade-out that resets the counters.</summary>
    void Reiniciar()
    {
        contador = 0;
        contadorTutorial = 0;
        Escribiendo = false;
        textoPaso.text = "";
    }

    bool flagTutorial(int n)
    {
        var p = ManagerPlayerPrefs.Instance;
        return n switch
        {
            1 => p.existeTutorialInicial(),
            2 => p.existeTutorialGaraje(),
            3 => p.existeTutorialTaller(),
            _ => p.existeTutorialTienda(),
        };
    }

    void guardarFlagTutorial(int n)
    {
        var p = ManagerPlayerPrefs.Instance;
        switch (n)
        {
            case 1: p.setPrimeraVezTutorialInicial(); break;
            case 2: p.setPrimeraVezTutorialGaraje(); break;
            case 3: p.setPrimeraVezTutorialTaller(); break;
            case 4: p.setPrimeraVezTutorialTienda(); break;
        }
    }

    Tutorial tutorialActual => tutorialElegido switch
    {
        1 => tutorialInicial,
        2 => tutorialGaraje,
        3 => tutorialTaller,
        _ => tutorialTienda,
    };

    IEnumerator fundidoEntrada()
    {
        canvas.blocksRaycasts = true;
        while (canvas.alpha < 1f)
        {
            canvas.alpha = MathF.Min(1f, canvas.alpha + pasoFundido);
            yield return null;
        }
        canvas.interactable = true;
        StartCoroutine(escribir());
    }

    IEnumerator fundidoSalida()
    {
        canvas.interactable = false;
        while (canvas.alpha > 0f)
        {
            canvas.alpha = MathF.Max(0f, canvas.alpha - pasoFundido);
            yield return null;
        }
        canvas.interactable = false;
        canvas.blocksRaycasts = false;
        contador = 0;
        contadorTutorial = 0;
    }

    IEnumerator escribir()
    {
        string clave;
        if (esTutorial)
        {
            textoPaso.align = TextAlign.Left;
            clave = tutorialActual.TextosTutorial[contadorTutorial];
        }
        else
        {
            var paso = evento[division].pasos[contador];
            textoPaso.align = paso.posicion == 0 ? TextAlign.Right : TextAlign.Left;
            clave = paso.texto;
        }
        textoPaso.valign = TextVAlign.Top;
        Escribiendo = true;
        yield return Mecanografo.Escribir(textoPaso, clave, sonidoPonerLetra);
        Escribiendo = false;
    }

    public void pasarPagina()
    {
        StopAllCoroutines();
        Escribiendo = false;
        if (esTutorial)
        {
            if (contadorTutorial >= tutorialActual.TextosTutorial.Count - 1)
            {
                StartCoroutine(fundidoSalida());
                guardarFlagTutorial(tutorialElegido);
            }
            else
            {
                contadorTutorial++;
                StartCoroutine(escribir());
            }
            return;
        }
        if (contador + 1 < evento[division].pasos.Count)
        {
            contador++;
            imagenFondo.textureId = evento[division].pasos[contador].imagen;
            StartCoroutine(escribir());
        }
        else StartCoroutine(fundidoSalida());
    }
}
