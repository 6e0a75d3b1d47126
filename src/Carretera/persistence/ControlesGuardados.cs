using Carretera.Engine;

namespace Carretera.Persistence;

/// <summary>
/// The player's key and pad bindings in the settings store: read into the input layer at start, written
/// when the controls screen changes one, put back to the defaults on request. An action never changed
/// keeps its default.
/// </summary>
public static class ControlesGuardados
{
    static ManagerPlayerPrefs prefs => ManagerPlayerPrefs.Instance;

    /// <summary>Puts the stored bindings in force; a damaged entry is logged and that device keeps its defaults.</summary>
    public static void Cargar()
    {
        var b = Input.Bindings;
        foreach (var a in InputBindings.All)
        {
            var teclas = prefs.existeTeclas(a) ? Leer(prefs.getTeclas(a), a, "teclas", InputBindings.DefaultKeys(a), Key.None) : b.KeysOf(a).ToList();
            var mando = prefs.existeMando(a) ? Leer(prefs.getMando(a), a, "mando", InputBindings.DefaultPads(a), PadControl.None) : b.PadsOf(a).ToList();
            b.Replace(a, teclas, mando);
        }
    }

    // Names with commas between; an empty text binds nothing, a text of which no name is known gives the defaults.
    static List<T> Leer<T>(string texto, InputAction a, string clave, IReadOnlyList<T> porDefecto, T ninguno) where T : struct, Enum
    {
        var salida = new List<T>();
        if (string.IsNullOrWhiteSpace(texto)) return salida;
        foreach (var parte in texto.Split(','))
        {
            var nombre = parte.Trim();
            if (Enum.TryParse<T>(nombre, false, out var v) && Enum.IsDefined(v) && !v.Equals(ninguno) && !int.TryParse(nombre, out _)) salida.Add(v);
            else Debug.LogWarning("settings entry '" + clave + a + "': '" + nombre + "' is not a known name; left out");
        }
        if (salida.Count > 0) return salida;
        Debug.LogError("settings entry '" + clave + a + "' holds no known name ('" + texto + "'); the default bindings are used");
        return porDefecto.ToList();
    }

    /// <summary>Keeps the action's current keys and pad controls, both in one write.</summary>
    public static void Guardar(InputAction a)
    {
        using (SettingsStore.Batch()) Escribir(a);
    }

    /// <summary>Every action back to its defaults, kept in one write.</summary>
    public static void Restablecer()
    {
        Input.Bindings.ResetToDefaults();
        using (SettingsStore.Batch()) foreach (var a in InputBindings.All) Escribir(a);
    }

    static void Escribir(InputAction a)
    {
        prefs.setTeclas(a, string.Join(",", Input.Bindings.KeysOf(a)));
        prefs.setMando(a, string.Join(",", Input.Bindings.PadsOf(a)));
    }
}
