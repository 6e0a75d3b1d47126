using Carretera.Engine;

namespace Carretera.Persistence;

/// <summary>
/// The preference values a player action keeps (box dates, installation end times, the chosen car,
/// what a restore brings): written as rows of table <c>preferencias_pendientes</c> in the action's own
/// transaction, put into the settings store once it has committed, and removed once the store's file
/// holds them. Rows a killed game left behind are put in at the next start, so the preferences never
/// disagree with the database.
/// </summary>
internal sealed class PreferenciasPendientes
{
    const string tabla = "preferencias_pendientes";

    /// <summary>One preference value: an integer or a text, as the settings store keeps them.</summary>
    public readonly record struct Cambio(string clave, bool entero, string valor);

    readonly Func<ConexionPartida> con;

    public PreferenciasPendientes(Func<ConexionPartida> con) { this.con = con; }

    public void anotar(UnidadDeTrabajo u, Cambio c, bool primera)
    {
        if (primera) u.ejecutar("CREATE TABLE IF NOT EXISTS " + tabla + " (clave TEXT PRIMARY KEY, tipo TEXT NOT NULL, valor TEXT NOT NULL);");
        u.ejecutar("INSERT OR REPLACE INTO " + tabla + " (clave, tipo, valor) VALUES (?, ?, ?);", c.clave, c.entero ? "i" : "s", c.valor);
    }

    /// <summary>Puts committed values into the settings store, then forgets the rows the store's file now holds.</summary>
    public void aplicar(IReadOnlyList<Cambio> cambios)
    {
        if (cambios.Count == 0) return;
        foreach (var c in cambios)
        {
            if (c.entero) SettingsStore.SetInt(c.clave, int.Parse(c.valor, System.Globalization.CultureInfo.InvariantCulture));
            else SettingsStore.SetString(c.clave, c.valor);
        }
        // A settings file that could not be written keeps the rows, so the next start tries again.
        if (!SettingsStore.InSync) return;
        try
        {
            foreach (var c in cambios) con().ejecutar("DELETE FROM " + tabla + " WHERE clave = ? AND valor = ?;", c.clave, c.valor);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Debug.LogError("applied preferences stay pending in the save (" + e.Message + "); they are put in again at the next start");
        }
    }

    /// <summary>Values of actions that committed in an earlier run but never reached the settings store.</summary>
    public List<Cambio> quedan()
    {
        if (!con().existeTabla(tabla)) return new List<Cambio>();
        var filas = con().leerLista("SELECT clave, tipo, valor FROM " + tabla + ";", f => new Cambio(f.Texto("clave"), f.Texto("tipo") == "i", f.Texto("valor")));
        foreach (var c in filas.Where(c => !legible(c)))
            Debug.LogError("pending preference '" + c.clave + "' holds \"" + c.valor + "\", not a whole number; it is left out");
        return filas.Where(legible).ToList();
    }

    static bool legible(Cambio c) =>
        !c.entero || int.TryParse(c.valor, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
}
