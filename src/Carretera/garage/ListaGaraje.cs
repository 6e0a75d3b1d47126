using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// A list of the garage screens: rebuilt, never patched. <see cref="reiniciarLista"/> waits for the
/// end of the frame (so every write of the operation that asked is done), throws the old entries
/// away, reads the save again and makes one entry per row in a grid of cards that scrolls.
/// </summary>
public abstract class ListaGaraje : Component, IListaGaraje
{
    /// <summary>The scroll view the entries go in.</summary>
    public ScrollView vista;
    public int columnas = 4;
    public float anchoEntrada = 168, altoEntrada = 200, separacion = 16;
    /// <summary>Shown when the list is empty.</summary>
    public Text textoVacio;

    protected readonly List<GameObject> entradas = new();
    Coroutine construccion;
    /// <summary>How many times the list was built (the frame after a change shows the new build).</summary>
    public int Construcciones { get; private set; }

    // The save may still be opening when the menu appears; the first build waits for it.
    public override void Start() => StartCoroutine(primeraConstruccion());

    IEnumerator primeraConstruccion()
    {
        while (!ManagerBBDD.Instance.Abierta) yield return null;
        reiniciarLista();
    }

    // Entries carry plain texts, so a new language rebuilds them.
    public override void OnEnable() => Translations.Changed += alCambiarIdioma;
    public override void OnDisable() => Translations.Changed -= alCambiarIdioma;
    void alCambiarIdioma() { if (Construcciones > 0) reiniciarLista(); }

    bool pendiente;

    /// <summary>Rebuilds at the end of this frame; a list on a page not shown waits until its page is shown.</summary>
    public void reiniciarLista()
    {
        if (vista != null && !vista.gameObject.activeInHierarchy)
        {
            pendiente = true;
            if (vista.gameObject.GetComponent<AlMostrar>() == null) vista.gameObject.AddComponent<AlMostrar>();
            return;
        }
        if (construccion != null) return;
        construccion = StartCoroutine(construir());
    }

    /// <summary>The list's page has just been shown: a rebuild that waited is done now, before it is drawn.</summary>
    internal void alMostrarse()
    {
        if (!pendiente) return;
        pendiente = false;
        construirAhora();
    }

    IEnumerator construir()
    {
        yield return new WaitForEndOfFrame();
        construccion = null;
        construirAhora();
    }

    /// <summary>Throws the entries away and makes them again from the save now.</summary>
    public void construirAhora()
    {
        pendiente = false;
        UiGaraje.DestruirJuntos(entradas);
        if (!ManagerBBDD.Instance.Abierta || vista == null) return;
        Construir(Lectura);
        int filas = (entradas.Count + columnas - 1) / columnas;
        vista.contentHeight = Math.Max(altoEntrada, 8 + filas * (altoEntrada + separacion));
        if (textoVacio != null) textoVacio.gameObject.SetActive(entradas.Count == 0);
        Construcciones++;
        AlConstruir();
    }

    LecturaGaraje lectura;
    readonly Dictionary<Type, Component> hallados = new();

    /// <summary>The scene's reading of the save, found once (a search walks every object of the world).</summary>
    protected LecturaGaraje Lectura => lectura != null && !lectura.gameObject.IsDestroyed ? lectura : lectura = LecturaGaraje.De(this);

    /// <summary>The scene's one T, found once and kept while it lives.</summary>
    protected T Hallar<T>() where T : Component
    {
        if (hallados.TryGetValue(typeof(T), out var c) && !c.gameObject.IsDestroyed) return (T)c;
        var nuevo = GameObject.FindObjectOfType<T>(includeInactive: true);
        if (nuevo != null) hallados[typeof(T)] = nuevo;
        return nuevo;
    }

    /// <summary>Reads what the list shows and adds its entries with <see cref="Nueva"/>.</summary>
    protected abstract void Construir(LecturaGaraje bd);

    protected virtual void AlConstruir() { }

    /// <summary>A new card at the next place of the grid.</summary>
    protected Button Nueva(string nombre)
    {
        int i = entradas.Count;
        var b = Widget.Create<Button>(nombre, vista.transform);
        b.style = ButtonStyle.Outlined;
        b.At(4 + i % columnas * (anchoEntrada + separacion), 4 + i / columnas * (altoEntrada + separacion), anchoEntrada, altoEntrada);
        entradas.Add(b.gameObject);
        return b;
    }

    public IReadOnlyList<GameObject> Entradas => entradas;
    /// <summary>Whether a rebuild waits for the list's page to be shown.</summary>
    public bool Pendiente => pendiente;
}
