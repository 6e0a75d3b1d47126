/*
 * Stores the player's patterns, reading through the current connection and writing through the
 * caller's unit of work. Adding a box of patterns or deleting one requests a cloud save; a single
 * insert, an update or clearing the table does not.
 */
using static Carretera.Persistence.ConexionPartida;

namespace Carretera.Persistence;

/// <summary>Table <c>patron</c>: one row per pattern the player holds.</summary>
internal sealed class TablaPatrones
{
    readonly Func<ConexionPartida> con;

    public TablaPatrones(Func<ConexionPartida> con) { this.con = con; }

    /// <summary>
    /// The casts are unchecked: a number with no matching enum member loads without an error.
    /// </summary>
    static Patron leerPatron(Sentencia f) => new(f.Entero("id"), (rarezaOpciones)f.Entero("rareza"), (clavePatron)f.Entero("clave_pieza"),
        f.Entero("pre_fab_monedas"), f.Entero("pre_ven_monedas"));

    public List<Patron> getPatrones() => con().leerLista("SELECT * FROM patron;", leerPatron);
    public int existePatronByID(int id) => con().leerEntero("SELECT count (*) FROM patron WHERE id= " + dec(id) + ";", "count (*)", 0);

    /// <summary>
    /// The id column is left out, so the id in the record is not stored. Asks for no upload, which
    /// lets anadirPatrones ask once for the whole box.
    /// </summary>
    public void anadirPatron(UnidadDeTrabajo u, Patron patron) => u.ejecutar("INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES ("
        + dec(patron.rareza) + "," + dec(patron.clavePatron) + "," + dec(patron.precioFabricacionMonedas) + "," + dec(patron.precioVentaMonedas) + ");");

    /// <summary>The contents of a box: one insert per pattern, then a single upload (also for an empty box).</summary>
    public void anadirPatrones(UnidadDeTrabajo u, List<Patron> patrones)
    {
        foreach (var p in patrones) anadirPatron(u, p);
        u.pedirGuardadoEnLaNube();
    }

    /// <summary>
    /// Finds the row by the record's id and overwrites its other four columns.
    /// </summary>
    public void updatePatron(UnidadDeTrabajo u, Patron patr) => u.actualizar("UPDATE patron set rareza=" + dec(patr.rareza) + ", clave_pieza=" + dec(patr.clavePatron)
        + ", pre_fab_monedas=" + dec(patr.precioFabricacionMonedas) + ", pre_ven_monedas=" + dec(patr.precioVentaMonedas)
        + "   where id =" + dec(patr.id) + ";");

    public void borrarPatron(UnidadDeTrabajo u, int id)
    {
        u.ejecutar("DELETE FROM patron WHERE id =" + dec(id) + ";");
        u.pedirGuardadoEnLaNube();
    }

    public void borrarTodosPatrones(UnidadDeTrabajo u) => u.ejecutar("DELETE FROM patron;");
}
