using Carretera.Engine;

namespace Carretera.Menu;

/// <summary>
/// The window settings: read from the settings store with a first start's defaults, applied at once by
/// the settings screen and kept for the next start. A window size asked for on the command line wins
/// for its run and leaves the kept settings alone.
/// </summary>
public static class AjustesPantalla
{
    static ManagerPlayerPrefs prefs => ManagerPlayerPrefs.Instance;

    /// <summary>The smallest window the settings accept (the command line's own limit).</summary>
    public const int AnchoMinimo = 320, AltoMinimo = 240;

    /// <summary>The kept settings; a missing key gives its default, a value the game cannot use is logged and gives its default.</summary>
    public static DisplaySettings Guardados()
    {
        var d = DisplaySettings.Default;
        var modo = d.Mode;
        if (prefs.existeModoPantalla())
        {
            int m = prefs.getModoPantalla();
            if (Enum.IsDefined((WindowMode)m)) modo = (WindowMode)m;
            else Debug.LogError("the stored window mode " + m + " is none of 0 (window), 1 (borderless), 2 (full screen); a window is used");
        }
        var tamano = d.Size;
        if (prefs.existeTamanoPantalla())
        {
            var (w, h) = prefs.getTamanoPantalla();
            if (w >= AnchoMinimo && h >= AltoMinimo && w <= 16384 && h <= 16384) tamano = new Resolution(w, h);
            else Debug.LogError("the stored window size " + w + "x" + h + " cannot be used; " + tamano + " is used");
        }
        bool vsync = prefs.existeSincroniaVertical() ? prefs.getSincroniaVertical() : d.VSync;
        int limite = d.FrameCap;
        if (prefs.existeLimiteFotogramas())
        {
            int l = prefs.getLimiteFotogramas();
            if (Display.FrameCaps.Contains(l)) limite = l;
            else Debug.LogError("the stored frame cap " + l + " is not one of " + string.Join(", ", Display.FrameCaps) + "; " + limite + " is used");
        }
        float escala = d.UiScale;
        if (prefs.existeEscalaInterfaz())
        {
            float e = prefs.getEscalaInterfaz();
            if (e >= Display.UiScales[0] - 0.001f && e <= 1.001f) escala = e;
            else Debug.LogError("the stored interface scale " + e + " is outside " + Display.UiScales[0] + "–1; 1 is used");
        }
        return new DisplaySettings(modo, tamano, vsync, limite, escala);
    }

    /// <summary>What this run starts with: the kept settings, or a window of <paramref name="tamanoPedido"/> when the command line asks for one.</summary>
    public static DisplaySettings AlArrancar(Resolution? tamanoPedido)
    {
        var s = Guardados();
        if (tamanoPedido is Resolution r) s = s with { Mode = WindowMode.Windowed, Size = r };
        Display.Apply(s);
        return Display.Current;
    }

    /// <summary>Puts the settings in force now and keeps them, every key in one write.</summary>
    public static void Aplicar(DisplaySettings s)
    {
        Display.Apply(s);
        var a = Display.Current;
        using (SettingsStore.Batch())
        {
            prefs.setModoPantalla((int)a.Mode);
            prefs.setTamanoPantalla(a.Size.Width, a.Size.Height);
            prefs.setSincroniaVertical(a.VSync);
            prefs.setLimiteFotogramas(a.FrameCap);
            prefs.setEscalaInterfaz(a.UiScale);
        }
        Debug.Log("display: " + a.Mode + " " + a.Size + ", vsync " + (a.VSync ? "on" : "off") + ", frame cap " + (a.FrameCap == 0 ? "none" : a.FrameCap.ToString()) + ", interface " + a.UiScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }
}
