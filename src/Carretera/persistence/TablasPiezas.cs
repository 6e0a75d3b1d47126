/*
 * Runs the SQL for the six piece tables. Each static descriptor holds what differs between kinds,
 * and the generic methods build their statements from it. Callers that know only a clavePatron or
 * a Componente use the overloads further down, which pick the descriptor and pass on to the
 * generic or table-name methods. Reads use the current connection; writes go through the caller's
 * unit of work. Inserting, fitting and deleting a piece request a cloud save, while updating,
 * clearing a table and freeing loose pieces do not.
 */
using Carretera.Engine;
using static Carretera.Persistence.ConexionPartida;

namespace Carretera.Persistence;

/// <summary>The six piece tables, one statement shape for all of them, and the operations on any piece by its kind.</summary>
internal sealed class TablasPiezas
{
    /// <summary>
    /// The statistics keep one order in four places: INSERT columns, name array, constructor
    /// arguments and value tuple. Here that is potencia, freno, velMax. All are integers, so a swap
    /// in one place would compile and put values in the wrong columns without an error.
    /// </summary>
    public static readonly TablaPieza<CajaCambios> cajaCambios = new("caja_cambios",
        "INSERT INTO caja_cambios (clave_pieza,potencia,freno,velMax,rareza, precio_venta, precio_instalacion,tiempo_instalacion, instalada) VALUES (",
        new[] { "potencia", "freno", "velMax" }, "id_caja_cambios",
        (id, k, a, b, c, r, v, pi, ti, i) => new CajaCambios(id, k, a, b, c, r, v, pi, ti, i), p => (p.potencia, p.freno, p.velocidadMaxima));

    public static readonly TablaPieza<Carroceria> carroceria = new("carroceria",
        "INSERT INTO carroceria (clave_pieza,dureza,estabilidad,velMax,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "dureza", "estabilidad", "velMax" }, "id_carroceria",
        (id, k, a, b, c, r, v, pi, ti, i) => new Carroceria(id, k, a, b, c, r, v, pi, ti, i), p => (p.dureza, p.estabilidad, p.velocidadMaxima));

    public static readonly TablaPieza<Frenos> freno = new("freno",
        "INSERT INTO freno (clave_pieza,freno,manejo,estabilidad,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "freno", "manejo", "estabilidad" }, "id_freno",
        (id, k, a, b, c, r, v, pi, ti, i) => new Frenos(id, k, a, b, c, r, v, pi, ti, i), p => (p.freno, p.manejo, p.estabilidad));

    /// <summary>
    /// Statistic positions mean different things per kind: the second is velMax here but freno in
    /// caja_cambios, so s1 to s3 cannot be compared across tables.
    /// </summary>
    public static readonly TablaPieza<Motor> motor = new("motor",
        "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "potencia", "velMax", "dureza" }, "id_motor",
        (id, k, a, b, c, r, v, pi, ti, i) => new Motor(id, k, a, b, c, r, v, pi, ti, i), p => (p.potencia, p.velocidadMaxima, p.dureza));

    public static readonly TablaPieza<Suspension> suspension = new("suspension",
        "INSERT INTO suspension (clave_pieza,dureza,manejo,estabilidad,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "dureza", "manejo", "estabilidad" }, "id_suspension",
        (id, k, a, b, c, r, v, pi, ti, i) => new Suspension(id, k, a, b, c, r, v, pi, ti, i), p => (p.dureza, p.manejo, p.estabilidad));

    public static readonly TablaPieza<Transmision> transmision = new("transmision",
        "INSERT INTO transmision (clave_pieza,manejo,potencia,freno,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "manejo", "potencia", "freno" }, "id_transmision",
        (id, k, a, b, c, r, v, pi, ti, i) => new Transmision(id, k, a, b, c, r, v, pi, ti, i), p => (p.manejo, p.potencia, p.freno));

    readonly Func<ConexionPartida> con;

    public TablasPiezas(Func<ConexionPartida> con) { this.con = con; }

    public T getPieza<T>(TablaPieza<T> t, int id) where T : Componente => con().leerUna("SELECT * FROM " + t.tabla + " WHERE id =" + dec(id) + ";", t.Leer);
    /// <summary>
    /// Spare means instalada = 0; the coches table is not consulted, so the flag must be kept in
    /// step with the cars.
    /// </summary>
    public List<T> getRepuestos<T>(TablaPieza<T> t) where T : Componente => con().leerLista("SELECT * FROM " + t.tabla + " WHERE instalada = 0 ;", t.Leer);
    public List<T> getTodas<T>(TablaPieza<T> t) where T : Componente => con().leerLista("SELECT * FROM " + t.tabla + ";", t.Leer);
    /// <summary>
    /// Gives the number of matching rows, 0 when there is none; the overload by kind turns it into
    /// a bool.
    /// </summary>
    public int existePieza<T>(TablaPieza<T> t, int id) where T : Componente =>
        con().leerEntero("SELECT count (*) FROM " + t.tabla + " WHERE id= " + dec(id) + ";", "count (*)", 0);

    /// <summary>A piece made in the workshop: the database gives it a new id, whatever id the record holds.</summary>
    public void anadirPieza<T>(UnidadDeTrabajo u, TablaPieza<T> t, T p) where T : Componente => insertarPieza(u, t.insert, p, t);

    /// <summary>A piece restored from a save string, under the id it carries, so the cars that reference it still load.</summary>
    public void restaurarPieza<T>(UnidadDeTrabajo u, TablaPieza<T> t, T p) where T : Componente =>
        insertarPieza(u, t.insert.Replace("(clave_pieza,", "(id,clave_pieza,") + dec(p.id) + ",", p, t);

    /// <summary>
    /// The text in inicio must stop just before the clave_pieza value. anadirPieza passes the
    /// INSERT as it is, for nine values; restaurarPieza adds the id to both lists, so motor 7
    /// starts "INSERT INTO motor (id,clave_pieza,... VALUES (7,". That replacement needs the exact
    /// text "(clave_pieza," in each descriptor: without it there would be ten values for nine
    /// columns, which SQLite rejects.
    /// </summary>
    static void insertarPieza<T>(UnidadDeTrabajo u, string inicio, T p, TablaPieza<T> t) where T : Componente
    {
        var (s1, s2, s3) = t.Estadisticas(p);
        u.ejecutar(inicio + dec(p.clave_pieza) + "," + dec(s1) + "," + dec(s2) + "," + dec(s3) + "," + dec(p.rareza)
            + "," + dec(p.precioVenta) + "," + dec(p.precioInstalacion) + "," + dec(p.tiempoInstalacion) + "," + dec(p.instalada) + ");");
        u.pedirGuardadoEnLaNube();
    }

    /// <summary>Overwrites a piece row but its installation price and time.</summary>
    public void updatePieza<T>(UnidadDeTrabajo u, TablaPieza<T> t, T p) where T : Componente
    {
        // The statistics come out in the order of t.estadisticas, so each value below is paired
        // with its own column name.
        var (s1, s2, s3) = t.Estadisticas(p);
        u.actualizar("UPDATE " + t.tabla + " set clave_pieza=" + dec(p.clave_pieza) + ", " + t.estadisticas[0] + "=" + dec(s1)
            + ", " + t.estadisticas[1] + "=" + dec(s2) + ", " + t.estadisticas[2] + "=" + dec(s3)
            + ", rareza=" + dec(p.rareza) + ", precio_venta=" + dec(p.precioVenta) + ", instalada=" + dec(p.instalada)
            + "  where id =" + dec(p.id) + ";");
    }

    public void setInstalada<T>(UnidadDeTrabajo u, TablaPieza<T> t, int id) where T : Componente => setInstalada(u, t.tabla, id);
    public void borrarPieza<T>(UnidadDeTrabajo u, TablaPieza<T> t, int id) where T : Componente => borrarPieza(u, t.tabla, id);

    /// <summary>
    /// Sets the flag alone; the car's column is written separately, by
    /// TablaCoches.ponerPiezaEnCoche.
    /// </summary>
    static void setInstalada(UnidadDeTrabajo u, string tabla, int id)
    {
        u.actualizar("UPDATE " + tabla + " set instalada = 1 where id =" + dec(id) + ";");
        u.pedirGuardadoEnLaNube();
    }

    static void borrarPieza(UnidadDeTrabajo u, string tabla, int id)
    {
        u.ejecutar("DELETE FROM " + tabla + " WHERE id =" + dec(id) + ";");
        u.pedirGuardadoEnLaNube();
    }

    /// <summary>
    /// Has no WHERE, so the shared starting piece goes too.
    /// </summary>
    public void borrarTodas<T>(UnidadDeTrabajo u, TablaPieza<T> t) where T : Componente => u.ejecutar("DELETE FROM " + t.tabla + ";");

    /// <summary>
    /// A piece flagged fitted that no car carries is made a spare again, so the player can see, fit and
    /// sell it: a restore that gives a car another piece leaves this device's piece so. The shared
    /// starting piece stays as it is.
    /// </summary>
    public void liberarSinCoche(UnidadDeTrabajo u)
    {
        // The filter must let through piece kinds only, because de throws for any other value.
        foreach (var clave in Enum.GetValues<clavePatron>().Where(PiezaNueva.esPieza))
        {
            var (tabla, columnaCoche) = de(clave);
            // NULLs are kept out of the subquery because in SQL "7 NOT IN (4, NULL)" is NULL, not
            // true, and one empty car column would hide every loose piece. With pieces 4 and 7
            // flagged and cars pointing only at 4, piece 7 matches. Any flag other than 0 counts
            // as fitted.
            string donde = " WHERE instalada <> 0 AND id <> " + dec(ValoresGenericos.idPiezasIniciales)
                + " AND id NOT IN (SELECT " + columnaCoche + " FROM coches WHERE " + columnaCoche + " IS NOT NULL);";
            // Counting first keeps the warning and the update for tables that have something to
            // free.
            int sueltas = con().leerEntero("SELECT count (*) FROM " + tabla + donde, "count (*)", 0);
            if (sueltas == 0) continue;
            Debug.LogWarning(sueltas + " " + tabla + " piece(s) flagged fitted on no car are spares again");
            // Reuses the counted condition, so the rows changed are those reported; once their
            // flag is 0 they no longer match.
            u.actualizar("UPDATE " + tabla + " set instalada = 0" + donde);
        }
    }

    // ---- Any piece by its kind (the workshop and the sell screens work on any of the six) ----

    /// <summary>The piece of a kind by id, as the full car constructor needs it.</summary>
    public Componente buscarPieza(clavePatron clave, int id) => clave switch
    {
        clavePatron.CajaCambios => getPieza(cajaCambios, id),
        clavePatron.Carroceria => getPieza(carroceria, id),
        clavePatron.Frenos => getPieza(freno, id),
        clavePatron.Motor => getPieza(motor, id),
        clavePatron.Suspension => getPieza(suspension, id),
        clavePatron.Transmision => getPieza(transmision, id),
        _ => throw new ArgumentOutOfRangeException(nameof(clave), clave, "not a piece kind"),
    };

    /// <summary>The pieces of a kind that are on no car, in table order.</summary>
    public List<Componente> getRepuestos(clavePatron clave) => clave switch
    {
        clavePatron.CajaCambios => getRepuestos(cajaCambios).Cast<Componente>().ToList(),
        clavePatron.Carroceria => getRepuestos(carroceria).Cast<Componente>().ToList(),
        clavePatron.Frenos => getRepuestos(freno).Cast<Componente>().ToList(),
        clavePatron.Motor => getRepuestos(motor).Cast<Componente>().ToList(),
        clavePatron.Suspension => getRepuestos(suspension).Cast<Componente>().ToList(),
        clavePatron.Transmision => getRepuestos(transmision).Cast<Componente>().ToList(),
        _ => new List<Componente>(),
    };

    /// <summary>Whether a piece of the kind with the id is stored.</summary>
    public bool existePieza(clavePatron clave, int id) => clave switch
    {
        clavePatron.CajaCambios => existePieza(cajaCambios, id), clavePatron.Carroceria => existePieza(carroceria, id), clavePatron.Frenos => existePieza(freno, id),
        clavePatron.Motor => existePieza(motor, id), clavePatron.Suspension => existePieza(suspension, id), clavePatron.Transmision => existePieza(transmision, id),
        _ => 0,
    } > 0;

    /// <summary>Every piece row of the six tables by kind and id.</summary>
    public Dictionary<(clavePatron, int), Componente> todasPorClave()
    {
        // The kind is part of the key because the tables number their rows separately, so the same
        // id can occur in several.
        var todas = new Dictionary<(clavePatron, int), Componente>();
        // The key uses the row's own clave_pieza, not its table. Assigning by index lets a later
        // row replace an earlier one where Add would throw. For example, motor 5 marked as Frenos
        // replaces brake 5; TablaCoches.getCochesCompletos sees that the type differs from tipoDe
        // and asks buscarPieza for the brake instead.
        void guardar<T>(List<T> lista) where T : Componente { foreach (var p in lista) todas[(p.clave_pieza, p.id)] = p; }
        // The read order decides which row wins when two share a key: the table read later.
        guardar(getTodas(cajaCambios)); guardar(getTodas(carroceria)); guardar(getTodas(freno));
        guardar(getTodas(motor)); guardar(getTodas(suspension)); guardar(getTodas(transmision));
        return todas;
    }

    /// <summary>
    /// The last arm takes Transmision and any value not listed, whereas de throws for a value that
    /// is no piece kind.
    /// </summary>
    public static Type tipoDe(clavePatron k) => k switch
    {
        clavePatron.CajaCambios => typeof(CajaCambios), clavePatron.Carroceria => typeof(Carroceria), clavePatron.Frenos => typeof(Frenos),
        clavePatron.Motor => typeof(Motor), clavePatron.Suspension => typeof(Suspension), _ => typeof(Transmision),
    };

    /// <summary>The table of a piece kind and the car column that points into it.</summary>
    static (string tabla, string columnaCoche) de(clavePatron k) => k switch
    {
        clavePatron.CajaCambios => (cajaCambios.tabla, cajaCambios.columnaCoche), clavePatron.Carroceria => (carroceria.tabla, carroceria.columnaCoche),
        clavePatron.Frenos => (freno.tabla, freno.columnaCoche), clavePatron.Motor => (motor.tabla, motor.columnaCoche),
        clavePatron.Suspension => (suspension.tabla, suspension.columnaCoche), clavePatron.Transmision => (transmision.tabla, transmision.columnaCoche),
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "not a piece kind"),
    };

    /// <summary>
    /// Gives the column name that TablaCoches.ponerPiezaEnCoche puts into its UPDATE; throws for a
    /// kind that is no piece.
    /// </summary>
    public static string columnaCoche(clavePatron k) => de(k).columnaCoche;

    /// <summary>
    /// The record's runtime type chooses the table, not its clave_pieza, which is only written as a
    /// value. Null matches no case and ends in the exception.
    /// </summary>
    public void anadirPieza(UnidadDeTrabajo u, Componente p)
    {
        switch (p)
        {
            case CajaCambios c: anadirPieza(u, cajaCambios, c); break;
            case Carroceria c: anadirPieza(u, carroceria, c); break;
            case Frenos c: anadirPieza(u, freno, c); break;
            case Motor c: anadirPieza(u, motor, c); break;
            case Suspension c: anadirPieza(u, suspension, c); break;
            case Transmision c: anadirPieza(u, transmision, c); break;
            default: throw new ArgumentException("not a piece of one of the six kinds", nameof(p));
        }
    }

    /// <summary>
    /// The table is looked up first, so a kind that is no piece throws before any SQL runs.
    /// </summary>
    public void setInstalada(UnidadDeTrabajo u, clavePatron clave, int id) => setInstalada(u, de(clave).tabla, id);
    public void borrarPieza(UnidadDeTrabajo u, clavePatron clave, int id) => borrarPieza(u, de(clave).tabla, id);
}
