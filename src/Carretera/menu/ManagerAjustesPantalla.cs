using System.Globalization;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The display section of the settings: window mode, resolution, vsync, frame cap and interface scale,
/// each applied the moment it changes and kept. A screen with a single mode shows it and says so.
/// </summary>
public sealed class ManagerAjustesPantalla : Component
{
    public Dropdown modo, resolucion, limite, escala;
    public Toggle sincronia;
    public Text avisoResolucion;

    static readonly string[] claveModo = { "modoVentana", "modoSinBordes", "modoCompleta" };
    List<Resolution> tamanos = new();

    public void Conectar()
    {
        modo.onValueChanged.AddListener(i =>
        {
            var m = (WindowMode)i;
            var t = Display.Current.Size;
            Aplicar(Display.Current with { Mode = m, Size = m == WindowMode.Borderless ? t : Cercano(Display.SizesFor(m), t) });
        });
        resolucion.onValueChanged.AddListener(i => { if (i < tamanos.Count) Aplicar(Display.Current with { Size = tamanos[i] }); });
        sincronia.onValueChanged.AddListener(on => Aplicar(Display.Current with { VSync = on }));
        limite.onValueChanged.AddListener(i => Aplicar(Display.Current with { FrameCap = Display.FrameCaps[i] }));
        escala.onValueChanged.AddListener(i => Aplicar(Display.Current with { UiScale = Display.UiScales[i] }));
    }

    public override void OnEnable() { Translations.Changed += Mostrar; Mostrar(); }
    public override void OnDisable() => Translations.Changed -= Mostrar;

    void Aplicar(DisplaySettings s)
    {
        AjustesPantalla.Aplicar(s);
        Mostrar();
    }

    /// <summary>Shows the settings in force, with the sizes the current mode can take.</summary>
    public void Mostrar()
    {
        if (modo == null) return;
        var a = Display.Current;
        Opciones(modo, claveModo.Select(Translations.Get), (int)a.Mode);
        // Borderless always takes the desktop's size; the kept size waits for the window to come back.
        tamanos = Display.SizesFor(a.Mode).ToList();
        var mostrado = a.Mode == WindowMode.Borderless ? Display.Desktop : Cercano(tamanos, a.Size);
        Opciones(resolucion, tamanos.Select(t => t.ToString()), Math.Max(0, tamanos.IndexOf(mostrado)));
        resolucion.interactable = tamanos.Count > 1;
        string aviso = a.Mode == WindowMode.Borderless ? "resolucionEscritorio" : tamanos.Count == 1 ? "resolucionUnica" : null;
        avisoResolucion.text = aviso == null ? "" : Translations.Get(aviso);
        sincronia.SetIsOnWithoutNotify(a.VSync);
        Opciones(limite, Display.FrameCaps.Select(f => f == 0 ? Translations.Get("sinLimite") : string.Format(CultureInfo.InvariantCulture, Translations.Get("fotogramas"), f)),
            Math.Max(0, Array.IndexOf(Display.FrameCaps, a.FrameCap)));
        int e = Array.FindIndex(Display.UiScales, x => MathF.Abs(x - a.UiScale) < 0.005f);
        Opciones(escala, Display.UiScales.Select(x => string.Format(CultureInfo.InvariantCulture, Translations.Get("porcentaje"), MathF.Round(x * 100))), e < 0 ? Display.UiScales.Length - 1 : e);
    }

    static void Opciones(Dropdown d, IEnumerable<string> opciones, int valor)
    {
        // a list left open would show options that are no longer the control's
        d.Close();
        d.options.Clear();
        d.options.AddRange(opciones);
        d.SetValueWithoutNotify(valor);
    }

    /// <summary>The size of <paramref name="lista"/> closest to <paramref name="buscado"/> (itself when it is there).</summary>
    static Resolution Cercano(IReadOnlyList<Resolution> lista, Resolution buscado) =>
        lista.Count == 0 ? buscado : lista.MinBy(r => Math.Abs(r.Width - buscado.Width) + Math.Abs(r.Height - buscado.Height));
}
