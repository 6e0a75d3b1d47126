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
    public bool acreditarCompra(UnidadDeTrabajo u, string transaccion, int piezas)
    {
        if (!esFicha(transaccion))
        {
            Debug.LogError("store transaction id \"" + transaccion + "\" is not a plain token; nothing credited");
            return false;
        }
        u.ejecutar("CREATE TABLE IF NOT EXISTS " + tabla + " (transaccion TEXT PRIMARY KEY, piezas INTEGER);");
        if (compraAcreditada(transaccion)) return false;
        jugador.setPiezasJugador(u, UnidadDeTrabajo.sumar(jugador.getPiezasJugador(), piezas, "silver"));
        u.ejecutar("INSERT INTO " + tabla + " (transaccion, piezas) VALUES ('" + transaccion + "'," + dec(piezas) + ");");
        return true;
    }
}
