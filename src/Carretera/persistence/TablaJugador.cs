/*
 * Reads and writes the player's progress as plain SQL. The getters query the connection the
 * delegate returns at the moment of the call, while the setters hand an UPDATE to the caller's
 * unit of work. Those updates carry no WHERE, so they rely on the table holding a single row and
 * change nothing when it is empty. Coins, piezas and division points also request a cloud save;
 * level, experience, garage places and schema version leave that to the caller.
 */
using System.Globalization;
using Carretera.Engine;
using static Carretera.Persistence.ConexionPartida;

namespace Carretera.Persistence;

/// <summary>The one row of table <c>jugador</c>: coins, silver, division points, level, garage places and schema version.</summary>
internal sealed class TablaJugador
{
    readonly Func<ConexionPartida> con;

    public TablaJugador(Func<ConexionPartida> con) { this.con = con; }

    /// <summary>A snapshot of the player row; an empty table gives the single-column defaults instead of failing.</summary>
    public Jugador getJugador() => con().leer("SELECT * FROM jugador ;", fila =>
    {
        // The statement starts before the first row, so this step has to succeed before Entero can
        // read a column.
        if (!fila.Paso())
        {
            Debug.LogError("the jugador table has no row; using the defaults");
            // Level 1 and 2 garage places, the rest 0: the same defaults the single-column getters
            // pass, so both must change together.
            return new Jugador(1, 0, 0, 0, 2, 0);
        }
        // Entero throws on NULL or a missing column, so one bad column fails the whole snapshot.
        // Division points are not part of it.
        return new Jugador(fila.Entero("nivel"), fila.Entero("monedas"), fila.Entero("piezas"),
            fila.Entero("experiencia"), fila.Entero("plazas_garaje"), fila.Entero("versionBD"));
    });

    public int getNivelJugador() => con().leerEntero("SELECT nivel FROM jugador ;", "nivel", 1);
    public int getExperienciaJugador() => con().leerEntero("SELECT experiencia FROM jugador ;", "experiencia", 0);
    public int getMonedasJugador() => con().leerEntero("SELECT monedas FROM jugador ;", "monedas", 0);
    public int getPiezasJugador() => con().leerEntero("SELECT piezas FROM jugador ;", "piezas", 0);
    public int getPlazasGarajeJugador() => con().leerEntero("SELECT plazas_garaje FROM jugador ;", "plazas_garaje", 2);
    public int getPuntosDivisionJugador() => con().leerEntero("SELECT puntos_division FROM jugador ;", "puntos_division", 0);

    public void setNivelJugador(UnidadDeTrabajo u, int nivel) => u.actualizar("UPDATE jugador set nivel = " + dec(nivel) + ";");
    public void setExperienciaJugador(UnidadDeTrabajo u, int experiencia) => u.actualizar("UPDATE jugador set experiencia = " + dec(experiencia) + ";");
    public void setPlazasGaraje(UnidadDeTrabajo u, int plazas) => u.actualizar("UPDATE jugador set plazas_garaje = " + dec(plazas) + ";");

    public void setMonedasJugador(UnidadDeTrabajo u, int monedas)
    {
        u.actualizar("UPDATE jugador set monedas = " + dec(monedas) + ";");
        u.pedirGuardadoEnLaNube();
    }

    public void setPiezasJugador(UnidadDeTrabajo u, int piezas)
    {
        u.actualizar("UPDATE jugador set piezas = " + dec(piezas) + ";");
        u.pedirGuardadoEnLaNube();
    }

    public void setPuntosDivisionJugador(UnidadDeTrabajo u, int puntos)
    {
        u.actualizar("UPDATE jugador set puntos_division = " + dec(puntos) + ";");
        u.pedirGuardadoEnLaNube();
    }

    /// <summary>The stored schema version; an empty player table reads as 0.</summary>
    public int GetVersionActualBD() => con().leer(ManagerBBDD.QUERY_SELECT_VERSION_DB, fila =>
    {
        if (fila.Paso()) return fila.Entero("versionBD");
        Debug.LogError("the jugador table has no row; its schema version reads as 0");
        return 0;
    });

    /// <summary>
    /// The number is formatted into the SQL text with the invariant culture, so the device's
    /// language cannot alter it.
    /// </summary>
    public void ActualizarVersionBD(UnidadDeTrabajo u, int newVersion) =>
        u.actualizar(string.Format(CultureInfo.InvariantCulture, ManagerBBDD.QUERY_UPDATE_VERSION_DB, newVersion));
}
