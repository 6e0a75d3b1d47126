/*
 * Gives game code one object through which to change the save: player values, cars, pieces,
 * patterns, purchases and preferences. The one-line methods hold no logic; they pass this unit to
 * the matching store of ManagerBBDD, and a store that receives it can run SQL through ejecutar or
 * actualizar, which count the statement and refuse it once terminar has been called. Preferences
 * take another route: they collect in a list here and in bd.pendientes. ManagerBBDD.EnTransaccion
 * hands a unit to a callback, as bdConversor.guardarABD shows, so use it inside that callback and
 * do not keep it.
 */
using System.Globalization;
using Carretera.Engine;
using P = Carretera.Persistence.TablasPiezas;

namespace Carretera.Persistence;

/// <summary>
/// One player action on the save: every write of the store is reached only through here, and all of
/// them commit together or none does (<see cref="ManagerBBDD.Accion"/>). The preference values the
/// action keeps join the same commit; the cloud is asked for one upload after it.
/// </summary>
public sealed class UnidadDeTrabajo
{
    readonly ManagerBBDD bd;
    readonly ConexionPartida con;
    /// <summary>
    /// Goes from false to true once, in terminar, and nothing here sets it back, so a unit cannot
    /// serve a second action.
    /// </summary>
    bool terminada;

    internal bool pideSubida;
    /// <summary>
    /// Holds at most one change per key, ordered by when each key was last set; anotar keeps it so,
    /// and adding to the list directly would break that.
    /// </summary>
    internal readonly List<PreferenciasPendientes.Cambio> preferencias = new();

    internal UnidadDeTrabajo(ManagerBBDD bd, ConexionPartida con)
    {
        this.bd = bd;
        this.con = con;
    }

    /// <summary>
    /// Counts before running, so a unit that is over throws in contar and the statement does not
    /// reach the connection. The textos travel to con beside the SQL and are not joined into it
    /// here.
    /// </summary>
    internal void ejecutar(string sql, params string[] textos)
    {
        contar(sql);
        con.ejecutar(sql, textos);
    }

    /// <summary>Every UPDATE goes to the log before it runs.</summary>
    internal void actualizar(string sql)
    {
        Debug.Log(sql);
        ejecutar(sql);
    }

    /// <summary>
    /// A store that writes without going through ejecutar has to call this itself, or its write is
    /// neither counted nor refused after the end of the action.
    /// </summary>
    internal void contar(string sql)
    {
        // Catches a unit that was kept in a field or captured by a lambda and used later: its
        // write would otherwise run outside the commit its caller expects. The SQL in the message
        // tells which write came late.
        if (terminada) throw new InvalidOperationException("this action is over; a write after it belongs to another action: " + sql);
        bd.contarEscritura(sql);
    }

    internal void terminar() => terminada = true;
    internal void pedirGuardadoEnLaNube() => pideSubida = true;

    /// <summary>A credit that would pass the largest balance stops there (logged), so a balance never wraps.</summary>
    internal static int sumar(int actual, int cambio, string que)
    {
        // Adds in 64 bits because an int sum would wrap: 2147483000 + 1000 is 2147484000, over the
        // limit of 2147483647, and as an int it would come out as -2147483296.
        long total = (long)actual + cambio;
        if (total > int.MaxValue)
        {
            Debug.LogWarning(que + " stop at " + int.MaxValue + ": " + actual + " + " + cambio + " is more than a balance holds");
            return int.MaxValue;
        }
        // The lower end is cut to 0 without a log line: 30 with a change of -50 gives -20, so 0 is
        // returned. A caller that must refuse a payment the player cannot afford has to compare
        // the balance beforehand.
        return total < 0 ? 0 : (int)total;
    }

    // ---- Preferences kept by the action ----

    public void preferencia(string clave, int valor) => anotar(new(clave, true, valor.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// A null value is kept as an empty string, so a change does not carry null. The false marks a
    /// text value, where the int overload passes true along with its digits in invariant culture.
    /// </summary>
    public void preferencia(string clave, string valor) => anotar(new(clave, false, valor ?? ""));

    void anotar(PreferenciasPendientes.Cambio c)
    {
        // The third argument is true just for the first preference of the action, which is why it
        // is computed before the list grows. Calling bd.pendientes first also means that if it
        // throws, the list here is unchanged.
        bd.pendientes.anotar(this, c, preferencias.Count == 0);
        // The last value for a key wins: setting a=1, b=2 and then a=3 leaves b=2, a=3.
        preferencias.RemoveAll(p => p.clave == c.clave);
        preferencias.Add(c);
    }

    // ---- Player ----

    public void setNivelJugador(int nivel) => bd.jugador.setNivelJugador(this, nivel);
    public void setExperienciaJugador(int experiencia) => bd.jugador.setExperienciaJugador(this, experiencia);
    public void setMonedasJugador(int monedas) => bd.jugador.setMonedasJugador(this, monedas);
    public void setPiezasJugador(int piezas) => bd.jugador.setPiezasJugador(this, piezas);
    public void setPlazasGaraje(int plazas) => bd.jugador.setPlazasGaraje(this, plazas);
    public void setPuntosDivisionJugador(int puntos) => bd.jugador.setPuntosDivisionJugador(this, puntos);
    public void ActualizarVersionBD(int newVersion) => bd.jugador.ActualizarVersionBD(this, newVersion);

    /// <summary>Coins := current + n, stopping at the largest balance.</summary>
    public void anadirMonedas(int monedas) => setMonedasJugador(sumar(bd.getMonedasJugador(), monedas, "coins"));
    /// <summary>Coins := current − n, never below 0.</summary>
    public void restarMonedas(int monedas) => setMonedasJugador(sumar(bd.getMonedasJugador(), -monedas, "coins"));
    public void anadirPiezas(int piezas) => setPiezasJugador(sumar(bd.getPiezasJugador(), piezas, "silver"));
    public void restarPiezas(int piezas) => setPiezasJugador(sumar(bd.getPiezasJugador(), -piezas, "silver"));

    // ---- Cars ----

    public void insertarCoche(CocheAComprar coche) => bd.coches.insertarCoche(this, coche);
    public void insertarCoche(CocheBD coche) => bd.coches.insertarCoche(this, coche);
    public void updateCoche(CocheBD coche) => bd.coches.updateCoche(this, coche);
    public void cambiarColorCoche(int id, int color) => bd.coches.cambiarColorCoche(this, id, color);
    /// <summary>
    /// Passes on the car's column and the piece id; the piece's installed flag has its own call,
    /// setCajaCambiosInstalada. The two have to agree: bdConversor refuses a save string in which a
    /// car uses a piece whose flag is not 1.
    /// </summary>
    public void setCajaCambiosCoche(int id, int caja) => bd.coches.ponerPiezaEnCoche(this, P.cajaCambios.columnaCoche, id, caja);
    public void setCarroceriaCoche(int id, int carroceria) => bd.coches.ponerPiezaEnCoche(this, P.carroceria.columnaCoche, id, carroceria);
    public void setFrenosCoche(int id, int frenos) => bd.coches.ponerPiezaEnCoche(this, P.freno.columnaCoche, id, frenos);
    public void setMotorCoche(int id, int motor) => bd.coches.ponerPiezaEnCoche(this, P.motor.columnaCoche, id, motor);
    public void setSuspensionCoche(int id, int suspension) => bd.coches.ponerPiezaEnCoche(this, P.suspension.columnaCoche, id, suspension);
    public void setTransmisionCoche(int id, int transmision) => bd.coches.ponerPiezaEnCoche(this, P.transmision.columnaCoche, id, transmision);
    /// <summary>
    /// For callers that learn the kind at run time: P.columnaCoche picks the column that the six
    /// setters above name outright.
    /// </summary>
    public void setPiezaCoche(clavePatron clave, int idCoche, int idPieza) => bd.coches.ponerPiezaEnCoche(this, P.columnaCoche(clave), idCoche, idPieza);
    public void setPrecioVenta(int id, int precio) => bd.coches.setPrecioVenta(this, id, precio);
    public void setInstalandoCoche(int id) => bd.coches.setInstalandoCoche(this, id);
    public void setFinInstalandoCoche(int id) => bd.coches.setFinInstalandoCoche(this, id);
    public void borrarCoche(int id) => bd.coches.borrarCoche(this, id);
    public void borrarTodosCoches() => bd.coches.borrarTodosCoches(this);

    // ---- Pieces ----

    public void anadirCajaCambio(CajaCambios pieza) => bd.piezas.anadirPieza(this, P.cajaCambios, pieza);
    /// <summary>
    /// bdConversor takes this path for a piece whose id the save does not hold, and
    /// updateCajaCambios for one it does. It passes both as delegates, so they must keep taking one
    /// piece and returning nothing.
    /// </summary>
    public void restaurarCajaCambio(CajaCambios pieza) => bd.piezas.restaurarPieza(this, P.cajaCambios, pieza);
    public void updateCajaCambios(CajaCambios pieza) => bd.piezas.updatePieza(this, P.cajaCambios, pieza);
    public void setCajaCambiosInstalada(int id) => bd.piezas.setInstalada(this, P.cajaCambios, id);
    public void borrarCajaCambio(int id) => bd.piezas.borrarPieza(this, P.cajaCambios, id);
    public void borrarTodasCajasCambio() => bd.piezas.borrarTodas(this, P.cajaCambios);

    public void anadirCarroceria(Carroceria pieza) => bd.piezas.anadirPieza(this, P.carroceria, pieza);
    public void restaurarCarroceria(Carroceria pieza) => bd.piezas.restaurarPieza(this, P.carroceria, pieza);
    public void updateCarroceria(Carroceria pieza) => bd.piezas.updatePieza(this, P.carroceria, pieza);
    public void setCarroceriaInstalada(int id) => bd.piezas.setInstalada(this, P.carroceria, id);
    public void borrarCarroceria(int id) => bd.piezas.borrarPieza(this, P.carroceria, id);
    public void borrarTodasCarrocerias() => bd.piezas.borrarTodas(this, P.carroceria);

    public void anadirFrenos(Frenos pieza) => bd.piezas.anadirPieza(this, P.freno, pieza);
    public void restaurarFrenos(Frenos pieza) => bd.piezas.restaurarPieza(this, P.freno, pieza);
    public void updateFreno(Frenos pieza) => bd.piezas.updatePieza(this, P.freno, pieza);
    public void setFrenoInstalada(int id) => bd.piezas.setInstalada(this, P.freno, id);
    public void borrarFreno(int id) => bd.piezas.borrarPieza(this, P.freno, id);
    public void borrarTodosFrenos() => bd.piezas.borrarTodas(this, P.freno);

    public void anadirMotor(Motor pieza) => bd.piezas.anadirPieza(this, P.motor, pieza);
    public void restaurarMotor(Motor pieza) => bd.piezas.restaurarPieza(this, P.motor, pieza);
    public void updateMotor(Motor _motor) => bd.piezas.updatePieza(this, P.motor, _motor);
    public void setMotorInstalada(int idMotor) => bd.piezas.setInstalada(this, P.motor, idMotor);
    public void borrarMotor(int id) => bd.piezas.borrarPieza(this, P.motor, id);
    public void borrarTodosMotores() => bd.piezas.borrarTodas(this, P.motor);

    public void anadirSuspension(Suspension pieza) => bd.piezas.anadirPieza(this, P.suspension, pieza);
    public void restaurarSuspension(Suspension pieza) => bd.piezas.restaurarPieza(this, P.suspension, pieza);
    public void updateSuspension(Suspension pieza) => bd.piezas.updatePieza(this, P.suspension, pieza);
    public void setSuspensionInstalada(int id) => bd.piezas.setInstalada(this, P.suspension, id);
    public void borrarSuspension(int id) => bd.piezas.borrarPieza(this, P.suspension, id);
    public void borrarTodosSuspensiones() => bd.piezas.borrarTodas(this, P.suspension);

    public void anadirTransmision(Transmision pieza) => bd.piezas.anadirPieza(this, P.transmision, pieza);
    public void restaurarTransmision(Transmision pieza) => bd.piezas.restaurarPieza(this, P.transmision, pieza);
    public void updateTransmision(Transmision pieza) => bd.piezas.updatePieza(this, P.transmision, pieza);
    public void setTransmisionInstalada(int id) => bd.piezas.setInstalada(this, P.transmision, id);
    public void borrarTransmision(int id) => bd.piezas.borrarPieza(this, P.transmision, id);
    public void borrarTodasTransmisiones() => bd.piezas.borrarTodas(this, P.transmision);
    public void liberarPiezasSinCoche() => bd.piezas.liberarSinCoche(this);

    /// <summary>Stores a new piece in its kind's table.</summary>
    public void anadirPieza(Componente p) => bd.piezas.anadirPieza(this, p);
    public void setPiezaInstalada(clavePatron clave, int id) => bd.piezas.setInstalada(this, clave, id);
    public void borrarPieza(clavePatron clave, int id) => bd.piezas.borrarPieza(this, clave, id);

    // ---- Patterns ----

    public void anadirPatron(Patron patron) => bd.patrones.anadirPatron(this, patron);
    public void anadirPatrones(List<Patron> patrones) => bd.patrones.anadirPatrones(this, patrones);
    public void updatePatron(Patron patr) => bd.patrones.updatePatron(this, patr);
    public void borrarPatron(int id) => bd.patrones.borrarPatron(this, id);
    public void borrarTodosPatrones() => bd.patrones.borrarTodosPatrones(this);

    // ---- Store purchases ----

    /// <summary>Credits one store purchase unless its transaction was credited before (false then, or for an id that is not a plain token).</summary>
    public bool acreditarCompra(string transaccion, int piezas) => bd.compras.acreditarCompra(this, transaccion, piezas);

    /// <summary>Credits many store purchases at once, each once per transaction; the transactions credited now.</summary>
    public HashSet<string> acreditarCompras(IReadOnlyList<(string transaccion, int piezas)> compras) => bd.compras.acreditarCompras(this, compras);
}
