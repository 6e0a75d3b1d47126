using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The showroom's strip: the player's cars a page of pictures at a time, of every model or of one,
/// the chosen one lit. A press or an arrow chooses a car one step at a time; page keys (and the pad's
/// shoulders) jump a page, Home and End go to the first and the last, so any of 150 cars is a few presses away.
/// </summary>
public sealed class TiraExpositor : Component, IPrimerControl
{
    public const int PorPagina = 6;

    public ScrollSnap expositor;
    public ManagerCochesExpositor contenedor;
    /// <summary>The garage screen: the keys work while it is shown and no panel is open.</summary>
    public FadeGroup pantalla;
    public readonly MiniaturaCoche[] miniaturas = new MiniaturaCoche[PorPagina];
    readonly Image[] fotos = new Image[PorPagina];
    readonly Text[] numeros = new Text[PorPagina];
    public Dropdown filtro;

    /// <summary>The models the filter offers after "every model", in its order.</summary>
    public readonly List<nombreModelos> modelos = new();
    public nombreModelos? modelo;
    public int pagina;
    /// <summary>The car chosen (its page in the showroom), known before an animated turn reaches it.</summary>
    public int elegido;
    EventSystem es;

    public void Montar(Transform fila, float ancho, float alto)
    {
        float w = (ancho - (PorPagina - 1) * 8) / PorPagina;
        for (int i = 0; i < PorPagina; i++)
        {
            var m = Widget.Create<MiniaturaCoche>("Miniatura" + (i + 1), fila);
            m.At(i * (w + 8), 0, w, alto);
            m.tira = this;
            fotos[i] = UiGaraje.Imagen(m.transform, "imagen", 0, 0, 0, 0, 0);
            fotos[i].Fill(6, 4, 6, 26);
            fotos[i].aspectRatio = 1.6f;
            numeros[i] = UiGaraje.Texto(m.transform, "Numero", "", 4, alto - 26, w - 8, 24, Theme.Small, Theme.TextColor, TextAlign.Center);
            var mi = m;
            m.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            m.onClick.AddListener(() => { if (mi.indice >= 0) Ir(mi.indice); });
            miniaturas[i] = m;
        }
        filtro.onValueChanged.AddListener(v =>
        {
            modelo = v <= 0 || v > modelos.Count ? null : modelos[v - 1];
            var visibles = Visibles();
            // A model chosen in the filter shows its first car unless the chosen one is already of it.
            if (visibles.Count > 0 && !visibles.Contains(elegido)) Ir(visibles[0]);
            else Mostrar();
        });
        expositor.onPageChanged.AddListener(p => { elegido = p; Mostrar(); });
        expositor.onPageSettled.AddListener(p => { elegido = p; Mostrar(); });
    }

    List<CochesExpositor> Coches => contenedor.cochesExpositor;

    /// <summary>The places, in save order, of the cars the filter lets through.</summary>
    public List<int> Visibles()
    {
        var v = new List<int>();
        for (int i = 0; i < Coches.Count; i++) if (modelo == null || Coches[i].nombreModelo == modelo) v.Add(i);
        return v;
    }

    /// <summary>After each showroom build: the models there are now, and the strip around the chosen car.</summary>
    public void Rehacer()
    {
        var presentes = Enum.GetValues<nombreModelos>().Where(m => Coches.Any(c => c.nombreModelo == m)).ToList();
        if (modelo is { } m && !presentes.Contains(m)) modelo = null;
        modelos.Clear();
        modelos.AddRange(presentes);
        filtro.options.Clear();
        filtro.options.Add(UiGaraje.T("todosLosModelos"));
        filtro.options.AddRange(presentes.Select(p => UiGaraje.T(NombreModelo.clave(p))));
        filtro.SetValueWithoutNotify(modelo is { } x ? presentes.IndexOf(x) + 1 : 0);
        elegido = expositor.CurrentPage;
        Mostrar();
    }

    void Mostrar()
    {
        var visibles = Visibles();
        int pos = visibles.IndexOf(elegido);
        if (pos >= 0) pagina = pos / PorPagina;
        pagina = Math.Clamp(pagina, 0, Math.Max(0, (visibles.Count - 1) / PorPagina));
        for (int i = 0; i < PorPagina; i++)
        {
            int k = pagina * PorPagina + i;
            var m = miniaturas[i];
            bool hay = k < visibles.Count;
            m.gameObject.SetActive(hay);
            m.indice = hay ? visibles[k] : -1;
            if (!hay) continue;
            var c = Coches[m.indice];
            bool esElegido = m.indice == elegido;
            fotos[i].textureId = c.imagen;
            // A car in the workshop shows faded, as its page does.
            fotos[i].color = Color.White.WithAlpha(c.instalando != 0 ? 0.45f : 1f);
            numeros[i].text = UiGaraje.Numero(m.indice + 1);
            numeros[i].color = esElegido ? Theme.Background : Theme.TextColor;
            m.style = esElegido ? ButtonStyle.Filled : ButtonStyle.Outlined;
        }
    }

    /// <summary>Shows and chooses the car at <paramref name="indice"/>; <paramref name="enfocar"/> puts the focus on its picture.</summary>
    public void Ir(int indice, bool enfocar = false)
    {
        if (indice < 0 || indice >= Coches.Count) return;
        // One step slides; a jump goes at once instead of sliding past every car between.
        bool deslizar = Math.Abs(indice - expositor.CurrentPage) == 1;
        elegido = indice;
        expositor.GoToScreen(indice, animate: deslizar);
        Mostrar();
        if (enfocar) Enfocar();
    }

    void Enfocar()
    {
        es ??= EventSystem.Current;
        if (es != null && PrimerControl() is { } m) es.selected = m;
    }

    /// <summary>The chosen car's picture: an arrow from there steps from that car, not from the first of the page.</summary>
    public Selectable PrimerControl() => miniaturas.FirstOrDefault(x => x.indice == elegido && x.gameObject.activeSelf);

    /// <summary>The car <paramref name="paso"/> places after (or before) the one at <paramref name="desde"/> among those shown; at either end it stays.</summary>
    public void Paso(int desde, int paso, bool enfocar = false)
    {
        var visibles = Visibles();
        if (visibles.Count == 0) return;
        int pos = visibles.IndexOf(desde);
        // From a car the filter hides, the step goes to the nearest one shown that way.
        if (pos < 0) pos = paso > 0 ? visibles.FindIndex(i => i > desde) : visibles.FindLastIndex(i => i < desde);
        else pos += paso;
        if (pos >= 0 && pos < visibles.Count) Ir(visibles[pos], enfocar);
        else if (enfocar) Enfocar();
    }

    /// <summary>A page of cars on (or back), to the car in the same place of that page.</summary>
    public void SaltoPagina(int paginas, bool enfocar = false)
    {
        var visibles = Visibles();
        if (visibles.Count == 0) return;
        int pos = Math.Max(0, visibles.IndexOf(elegido));
        Ir(visibles[Math.Clamp(pos + paginas * PorPagina, 0, visibles.Count - 1)], enfocar);
    }

    public void Primero(bool enfocar = false) { var v = Visibles(); if (v.Count > 0) Ir(v[0], enfocar); }
    public void Ultimo(bool enfocar = false) { var v = Visibles(); if (v.Count > 0) Ir(v[^1], enfocar); }

    public override void Update()
    {
        if (pantalla == null || !pantalla.IsOpen) return;
        es ??= EventSystem.Current;
        if (es == null || es.PanelOpen || es.keysSuspended || filtro.IsOpen) return;
        bool enTira = es.selected is MiniaturaCoche;
        if (Input.GetKeyDown(Key.PageDown) || Input.GetPadButtonDown(PadButton.RightShoulder)) SaltoPagina(1, enTira);
        else if (Input.GetKeyDown(Key.PageUp) || Input.GetPadButtonDown(PadButton.LeftShoulder)) SaltoPagina(-1, enTira);
        else if (Input.GetKeyDown(Key.Home)) Primero(enTira);
        else if (Input.GetKeyDown(Key.End)) Ultimo(enTira);
    }
}
