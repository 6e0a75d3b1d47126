/*
 * Forwards calls made on a ManagerBBDD to the method of the same name on the unit that
 * EnTransaccion hands to its callback, so a test can prepare a save with one-line calls such as
 * bd.setMonedasJugador(500). Each helper opens its own EnTransaccion, so two calls in a row are
 * two actions; writes that must succeed or fail together belong in one EnTransaccion call. The
 * class keeps no state and passes arguments on unchecked, which leaves every rule about values to
 * the unit and the store.
 */
namespace Carretera.Tests;

/// <summary>
/// Each write of the store as an action of its own, for setting up a save in a test; the game itself
/// reaches writes only through the unit of an action.
/// </summary>
static class EscriturasSueltas
{
    /// <summary>
    /// C# prefers an instance method to an extension. If ManagerBBDD gained a public method with
    /// this name and parameters, test calls would bind to it without a compile error and bypass the
    /// helper; the same goes for the others here.
    /// </summary>
    public static void setNivelJugador(this ManagerBBDD bd, int nivel) => bd.EnTransaccion(u => u.setNivelJugador(nivel));
    public static void setExperienciaJugador(this ManagerBBDD bd, int experiencia) => bd.EnTransaccion(u => u.setExperienciaJugador(experiencia));
    public static void setMonedasJugador(this ManagerBBDD bd, int monedas) => bd.EnTransaccion(u => u.setMonedasJugador(monedas));
    public static void setPiezasJugador(this ManagerBBDD bd, int piezas) => bd.EnTransaccion(u => u.setPiezasJugador(piezas));
    public static void setPlazasGaraje(this ManagerBBDD bd, int plazas) => bd.EnTransaccion(u => u.setPlazasGaraje(plazas));
    public static void setPuntosDivisionJugador(this ManagerBBDD bd, int puntos) => bd.EnTransaccion(u => u.setPuntosDivisionJugador(puntos));
    public static void ActualizarVersionBD(this ManagerBBDD bd, int newVersion) => bd.EnTransaccion(u => u.ActualizarVersionBD(newVersion));
    /// <summary>
    /// The amount goes on as given, sign included; the helper neither reads the balance first nor
    /// checks the result.
    /// </summary>
    public static void anadirMonedas(this ManagerBBDD bd, int monedas) => bd.EnTransaccion(u => u.anadirMonedas(monedas));
    public static void restarMonedas(this ManagerBBDD bd, int monedas) => bd.EnTransaccion(u => u.restarMonedas(monedas));
    public static void anadirPiezas(this ManagerBBDD bd, int piezas) => bd.EnTransaccion(u => u.anadirPiezas(piezas));
    public static void restarPiezas(this ManagerBBDD bd, int piezas) => bd.EnTransaccion(u => u.restarPiezas(piezas));
    /// <summary>
    /// The overload is chosen by the compile-time type of the argument, and the lambda passes that
    /// same type on, so a CocheAComprar and a CocheBD reach different methods of the unit.
    /// </summary>
    public static void insertarCoche(this ManagerBBDD bd, CocheAComprar coche) => bd.EnTransaccion(u => u.insertarCoche(coche));
    public static void insertarCoche(this ManagerBBDD bd, CocheBD coche) => bd.EnTransaccion(u => u.insertarCoche(coche));
    public static void updateCoche(this ManagerBBDD bd, CocheBD coche) => bd.EnTransaccion(u => u.updateCoche(coche));
    /// <summary>
    /// In this and the following helpers for one car, the car's id comes first and the new value
    /// second. Both are plain ints, so swapped arguments compile without a warning.
    /// </summary>
    public static void cambiarColorCoche(this ManagerBBDD bd, int id, int color) => bd.EnTransaccion(u => u.cambiarColorCoche(id, color));
    public static void setCajaCambiosCoche(this ManagerBBDD bd, int id, int caja) => bd.EnTransaccion(u => u.setCajaCambiosCoche(id, caja));
    public static void setCarroceriaCoche(this ManagerBBDD bd, int id, int carroceria) => bd.EnTransaccion(u => u.setCarroceriaCoche(id, carroceria));
    public static void setFrenosCoche(this ManagerBBDD bd, int id, int frenos) => bd.EnTransaccion(u => u.setFrenosCoche(id, frenos));
    public static void setMotorCoche(this ManagerBBDD bd, int id, int motor) => bd.EnTransaccion(u => u.setMotorCoche(id, motor));
    public static void setSuspensionCoche(this ManagerBBDD bd, int id, int suspension) => bd.EnTransaccion(u => u.setSuspensionCoche(id, suspension));
    public static void setTransmisionCoche(this ManagerBBDD bd, int id, int transmision) => bd.EnTransaccion(u => u.setTransmisionCoche(id, transmision));
    /// <summary>
    /// The key comes first, then the car, then the part. As the kind of part is an argument here, a
    /// test can loop over keys instead of calling a differently named helper for each kind.
    /// </summary>
    public static void setPiezaCoche(this ManagerBBDD bd, clavePatron clave, int idCoche, int idPieza) => bd.EnTransaccion(u => u.setPiezaCoche(clave, idCoche, idPieza));
    public static void setPrecioVenta(this ManagerBBDD bd, int id, int precio) => bd.EnTransaccion(u => u.setPrecioVenta(id, precio));
    /// <summary>
    /// Start and end of an installation are separate actions, so a test can look at the store
    /// between the two.
    /// </summary>
    public static void setInstalandoCoche(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setInstalandoCoche(id));
    public static void setFinInstalandoCoche(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setFinInstalandoCoche(id));
    public static void borrarCoche(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarCoche(id));
    public static void borrarTodosCoches(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodosCoches());
    /// <summary>
    /// From here the same six helpers repeat for six kinds of part: add, restore, update, mark as
    /// installed, delete one and delete all. A new kind of part needs the whole set, plus its
    /// setter in the group for cars above.
    /// </summary>
    public static void anadirCajaCambio(this ManagerBBDD bd, CajaCambios pieza) => bd.EnTransaccion(u => u.anadirCajaCambio(pieza));
    /// <summary>
    /// Takes the same argument as the add helper but calls a different method of the unit, so
    /// mixing up the two compiles and shows only in what is stored.
    /// </summary>
    public static void restaurarCajaCambio(this ManagerBBDD bd, CajaCambios pieza) => bd.EnTransaccion(u => u.restaurarCajaCambio(pieza));
    public static void updateCajaCambios(this ManagerBBDD bd, CajaCambios pieza) => bd.EnTransaccion(u => u.updateCajaCambios(pieza));
    /// <summary>
    /// Receives just the part's id and no car. Tying the part to a car is a separate call,
    /// setCajaCambiosCoche, and therefore a separate action; a test that wants both must make both
    /// calls.
    /// </summary>
    public static void setCajaCambiosInstalada(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setCajaCambiosInstalada(id));
    public static void borrarCajaCambio(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarCajaCambio(id));
    public static void borrarTodasCajasCambio(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodasCajasCambio());
    public static void anadirCarroceria(this ManagerBBDD bd, Carroceria pieza) => bd.EnTransaccion(u => u.anadirCarroceria(pieza));
    public static void restaurarCarroceria(this ManagerBBDD bd, Carroceria pieza) => bd.EnTransaccion(u => u.restaurarCarroceria(pieza));
    public static void updateCarroceria(this ManagerBBDD bd, Carroceria pieza) => bd.EnTransaccion(u => u.updateCarroceria(pieza));
    public static void setCarroceriaInstalada(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setCarroceriaInstalada(id));
    public static void borrarCarroceria(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarCarroceria(id));
    public static void borrarTodasCarrocerias(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodasCarrocerias());
    /// <summary>
    /// Names follow the unit's methods and are not regular: add and restore use the plural Frenos,
    /// while update, install and delete one use Freno. Search for both forms when changing this
    /// group.
    /// </summary>
    public static void anadirFrenos(this ManagerBBDD bd, Frenos pieza) => bd.EnTransaccion(u => u.anadirFrenos(pieza));
    public static void restaurarFrenos(this ManagerBBDD bd, Frenos pieza) => bd.EnTransaccion(u => u.restaurarFrenos(pieza));
    public static void updateFreno(this ManagerBBDD bd, Frenos pieza) => bd.EnTransaccion(u => u.updateFreno(pieza));
    public static void setFrenoInstalada(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setFrenoInstalada(id));
    public static void borrarFreno(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarFreno(id));
    public static void borrarTodosFrenos(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodosFrenos());
    public static void anadirMotor(this ManagerBBDD bd, Motor pieza) => bd.EnTransaccion(u => u.anadirMotor(pieza));
    public static void restaurarMotor(this ManagerBBDD bd, Motor pieza) => bd.EnTransaccion(u => u.restaurarMotor(pieza));
    public static void updateMotor(this ManagerBBDD bd, Motor _motor) => bd.EnTransaccion(u => u.updateMotor(_motor));
    public static void setMotorInstalada(this ManagerBBDD bd, int idMotor) => bd.EnTransaccion(u => u.setMotorInstalada(idMotor));
    public static void borrarMotor(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarMotor(id));
    public static void borrarTodosMotores(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodosMotores());
    public static void anadirSuspension(this ManagerBBDD bd, Suspension pieza) => bd.EnTransaccion(u => u.anadirSuspension(pieza));
    public static void restaurarSuspension(this ManagerBBDD bd, Suspension pieza) => bd.EnTransaccion(u => u.restaurarSuspension(pieza));
    public static void updateSuspension(this ManagerBBDD bd, Suspension pieza) => bd.EnTransaccion(u => u.updateSuspension(pieza));
    public static void setSuspensionInstalada(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setSuspensionInstalada(id));
    public static void borrarSuspension(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarSuspension(id));
    public static void borrarTodosSuspensiones(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodosSuspensiones());
    public static void anadirTransmision(this ManagerBBDD bd, Transmision pieza) => bd.EnTransaccion(u => u.anadirTransmision(pieza));
    public static void restaurarTransmision(this ManagerBBDD bd, Transmision pieza) => bd.EnTransaccion(u => u.restaurarTransmision(pieza));
    public static void updateTransmision(this ManagerBBDD bd, Transmision pieza) => bd.EnTransaccion(u => u.updateTransmision(pieza));
    public static void setTransmisionInstalada(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.setTransmisionInstalada(id));
    public static void borrarTransmision(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarTransmision(id));
    public static void borrarTodasTransmisiones(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodasTransmisiones());
    /// <summary>
    /// Accepts a part through the general type Componente, so no key is passed; the helper leaves
    /// it to the unit to tell the kinds apart.
    /// </summary>
    public static void anadirPieza(this ManagerBBDD bd, Componente p) => bd.EnTransaccion(u => u.anadirPieza(p));
    /// <summary>
    /// Here the part is given only by a number, which does not say its kind, so the key has to go
    /// with it.
    /// </summary>
    public static void setPiezaInstalada(this ManagerBBDD bd, clavePatron clave, int id) => bd.EnTransaccion(u => u.setPiezaInstalada(clave, id));
    public static void borrarPieza(this ManagerBBDD bd, clavePatron clave, int id) => bd.EnTransaccion(u => u.borrarPieza(clave, id));
    public static void anadirPatron(this ManagerBBDD bd, Patron patron) => bd.EnTransaccion(u => u.anadirPatron(patron));
    /// <summary>
    /// The whole list is written within one action, whereas calling anadirPatron in a loop would
    /// open one action per pattern.
    /// </summary>
    public static void anadirPatrones(this ManagerBBDD bd, List<Patron> patrones) => bd.EnTransaccion(u => u.anadirPatrones(patrones));
    public static void updatePatron(this ManagerBBDD bd, Patron patr) => bd.EnTransaccion(u => u.updatePatron(patr));
    public static void borrarPatron(this ManagerBBDD bd, int id) => bd.EnTransaccion(u => u.borrarPatron(id));
    public static void borrarTodosPatrones(this ManagerBBDD bd) => bd.EnTransaccion(u => u.borrarTodosPatrones());
    /// <summary>
    /// The one helper with a result: it hands back what the unit answered, so a test can tell
    /// whether the purchase was credited, for example by calling it twice with the same transaccion
    /// and comparing the answers.
    /// </summary>
    public static bool acreditarCompra(this ManagerBBDD bd, string transaccion, int piezas)
    {
        // The compiler cannot know that the lambda will run, so the variable needs a starting
        // value; false stands unless the unit answers true.
        bool hecho = false;
        // The answer leaves the callback through the captured variable. This relies on
        // EnTransaccion running the callback before it returns; a callback run later would set the
        // variable after it had been read. An exception that leaves EnTransaccion skips the
        // return, so the caller gets no answer at all.
        bd.EnTransaccion(u => hecho = u.acreditarCompra(transaccion, piezas));
        return hecho;
    }
}
