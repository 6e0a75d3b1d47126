using static Carretera.Persistence.ConexionPartida;

namespace Carretera.Persistence;

/// <summary>Table <c>coches</c>: one row per car, pointing at its six pieces.</summary>
internal sealed class TablaCoches
{
    const string insertCoche = "INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno, id_motor, id_suspension,id_transmision) VALUES (";

    readonly Func<ConexionPartida> con;
    readonly TablasPiezas piezas;

    public TablaCoches(Func<ConexionPartida> con, TablasPiezas piezas)
    {
        this.con = con;
        this.piezas = piezas;
    }

    CocheBD leerCoche(Sentencia f, Func<clavePatron, int, Componente> pieza) => new(f.Entero("id"), (nombreModelos)f.Entero("id_modelo"), (coloresCoches)f.Entero("id_color"),
        f.Entero("id_caja_cambios"), f.Entero("id_carroceria"), f.Entero("id_freno"), f.Entero("id_motor"),
        f.Entero("id_suspension"), f.Entero("id_transmision"), f.Entero("instalando"), pieza);

    /// <summary>Every car with its six pieces loaded (1 + 6n queries).</summary>
    public List<CocheBD> getCoches() => con().leerLista("SELECT * FROM coches ;", f => leerCoche(f, piezas.buscarPieza));

    /// <summary>Every car with its six pieces, in table order, read with one query per table instead of six per car.</summary>
    public List<CocheBD> getCochesCompletos()
    {
        var todas = piezas.todasPorClave();
        // A row whose kind column disagrees with its table is still found by its table's own lookup.
        Componente buscar(clavePatron k, int id) => todas.TryGetValue((k, id), out var p) && p.GetType() == TablasPiezas.tipoDe(k) ? p : piezas.buscarPieza(k, id);
        return con().leerLista("SELECT * FROM coches ;", f => leerCoche(f, buscar));
    }

    public int existeCochebyID(int id) => con().leerEntero("SELECT count (*) FROM coches WHERE id= " + dec(id) + ";", "count (*)", 0);

    /// <summary>A car bought or made: stored with the six base pieces.</summary>
    public void insertarCoche(UnidadDeTrabajo u, CocheAComprar coche)
    {
        string baseId = dec(ValoresGenericos.idPiezasIniciales);
        u.ejecutar(insertCoche + dec(coche.nombreModelo) + "," + dec(coche.colorModelo)
            + "," + baseId + "," + baseId + "," + baseId + "," + baseId + "," + baseId + "," + baseId + ");");
        u.pedirGuardadoEnLaNube();
    }

    /// <summary>A car restored from a save string, under the id it carries.</summary>
    public void insertarCoche(UnidadDeTrabajo u, CocheBD coche) =>
        u.ejecutar(insertCoche.Replace("(id_modelo,", "(id,id_modelo,") + dec(coche.id) + "," + dec(coche.modelo) + "," + dec(coche.color)
            + "," + dec(coche.idCajaCambios) + "," + dec(coche.idCarroceria) + "," + dec(coche.idFrenos) + "," + dec(coche.idMotor)
            + "," + dec(coche.idSuspension) + "," + dec(coche.idTransmision) + ");");

    public void updateCoche(UnidadDeTrabajo u, CocheBD coche) => u.actualizar("UPDATE coches set id_modelo = " + dec(coche.modelo) + ", id_color = " + dec(coche.color)
        + ", id_caja_cambios = " + dec(coche.idCajaCambios) + ", id_carroceria = " + dec(coche.idCarroceria) + ", id_freno = " + dec(coche.idFrenos)
        + ", id_motor = " + dec(coche.idMotor) + ", id_suspension = " + dec(coche.idSuspension) + ", id_transmision = " + dec(coche.idTransmision)
        + "   where id =" + dec(coche.id) + ";");

    public void cambiarColorCoche(UnidadDeTrabajo u, int id, int color)
    {
        u.actualizar("UPDATE coches set id_color = " + dec(color) + " where id =" + dec(id) + ";");
        u.pedirGuardadoEnLaNube();
    }

    /// <summary>Points the car at another piece row of the kind's table.</summary>
    public void ponerPiezaEnCoche(UnidadDeTrabajo u, string columnaCoche, int idCoche, int idPieza)
    {
        u.actualizar("UPDATE coches set " + columnaCoche + " = " + dec(idPieza) + " where id =" + dec(idCoche) + ";");
        u.pedirGuardadoEnLaNube();
    }

    public void setPrecioVenta(UnidadDeTrabajo u, int id, int precio) => u.actualizar("UPDATE coches set pre_ven_monedas = " + dec(precio) + " where id =" + dec(id) + ";");
    public void setInstalandoCoche(UnidadDeTrabajo u, int id) => u.actualizar("UPDATE coches set instalando = 1 where id =" + dec(id) + ";");
    public void setFinInstalandoCoche(UnidadDeTrabajo u, int id) => u.actualizar("UPDATE coches set instalando = 0 where id =" + dec(id) + ";");

    /// <summary>Deletes the car row only; its pieces stay.</summary>
    public void borrarCoche(UnidadDeTrabajo u, int id)
    {
        u.ejecutar("DELETE FROM coches WHERE id =" + dec(id) + ";");
        u.pedirGuardadoEnLaNube();
    }

    public void borrarTodosCoches(UnidadDeTrabajo u) => u.ejecutar("DELETE FROM coches;");
}
