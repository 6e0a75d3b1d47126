using Carretera.Engine;
using static Carretera.Persistence.ConexionPartida;

namespace Carretera.Persistence;

/// <summary>
/// Table <c>compras_acreditadas</c>: the store transactions whose silver is in the save, so a
/// purchase delivered again (after a crash, or twice by the store) is never credited twice.
/// </summary>
internal sealed class ComprasAcreditadas
{
    const string tabla = "compras_acreditadas";

    readonly Func<ConexionPartida> con;
    readonly TablaJugador jugador;

    public ComprasAcreditadas(Func<ConexionPartida> con, TablaJugador jugador)
    {
        this.con = con;
        this.jugador = jugador;
    }

    static bool esFicha(string transaccion) =>
        !string.IsNullOrEmpty(transaccion) && transaccion.Length <= 64 && transaccion.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public bool compraAcreditada(string transaccion) =>
        con().existeTabla(tabla)
        && con().leerEntero("SELECT count (*) FROM " + tabla + " WHERE transaccion = '" + transaccion.Replace("'", "''") + "';", "count (*)", 0) > 0;

    /// <summary>Credits the silver of one purchase and records its transaction in the same unit; false when credited before or its id is not a plain token.</summary>
    public bool acreditarCompra(UnidadDeTrabajo u, string transaccion, int piezas) => acreditarCompras(u, new[] { (transaccion, piezas) }).Count == 1;

    // Rows per insert: far below SQLite's limit on bound values, and few statements for thousands of purchases.
    const int filasPorInsercion = 500;

    /// <summary>
    /// Credits, in the unit <paramref name="u"/>, the silver of every purchase whose transaction was not
    /// credited before (each once, also when listed twice) and records those transactions: one update
    /// of the balance and a few inserts, however many there are. Returns the transactions credited now;
    /// an id that is not a plain token is refused (logged).
    /// </summary>
    public HashSet<string> acreditarCompras(UnidadDeTrabajo u, IReadOnlyList<(string transaccion, int piezas)> compras)
    {
        var nuevas = new List<(string transaccion, int piezas)>();
        var vistas = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in compras)
        {
            if (esFicha(c.transaccion)) { if (vistas.Add(c.transaccion)) nuevas.Add(c); }
            else Debug.LogError("store transaction id \"" + c.transaccion + "\" is not a plain token; nothing credited");
        }
        var hechas = new HashSet<string>(StringComparer.Ordinal);
        if (nuevas.Count == 0) return hechas;
        u.ejecutar("CREATE TABLE IF NOT EXISTS " + tabla + " (transaccion TEXT PRIMARY KEY, piezas INTEGER);");
        var antes = con().leerLista("SELECT transaccion FROM " + tabla + ";", f => f.Texto("transaccion")).ToHashSet(StringComparer.Ordinal);
        nuevas.RemoveAll(c => antes.Contains(c.transaccion));
        if (nuevas.Count == 0) return hechas;
        long plata = nuevas.Sum(c => (long)c.piezas);
        jugador.setPiezasJugador(u, UnidadDeTrabajo.sumar(jugador.getPiezasJugador(), (int)Math.Clamp(plata, int.MinValue, int.MaxValue), "silver"));
        foreach (var tanda in nuevas.Chunk(filasPorInsercion))
            u.ejecutar("INSERT INTO " + tabla + " (transaccion, piezas) VALUES " + string.Join(",", tanda.Select(c => "(?," + dec(c.piezas) + ")")) + ";",
                tanda.Select(c => c.transaccion).ToArray());
        foreach (var c in nuevas) hechas.Add(c.transaccion);
        return hechas;
    }
}
