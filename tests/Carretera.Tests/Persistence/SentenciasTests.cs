/*
 * Runs one ManagerBBDD operation at a time and compares what it does with a row of Casos. The SQL
 * is caught through the SentenciaEjecutada event, the log is read from TestWorld, and uploads are
 * counted by GPG_CloudSaveSystem. Each run gets a new world and an opened save, so no row depends
 * on another. A second test covers anadirPatrones, which issues several statements and therefore
 * does not fit the one statement per row of the table.
 */
namespace Carretera.Tests.Persistence;

/// <summary>The exact text of every kind of statement, whether it is logged, and how many cloud uploads it asks for.</summary>
public class SentenciasTests
{
    /// <summary>
    /// Shared start of the inserts that leave the id to the database. The uneven spaces after the
    /// commas are part of the expected text, since the comparison is exact. A bought SEDAN in
    /// AzulBase adds 1,1 for model and colour and then six times 1, the base piece of each kind. A
    /// restored car names its id column first, so its row spells out the whole statement.
    /// </summary>
    const string InsertCoche = "INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno, id_motor, id_suspension,id_transmision) VALUES (";

    /// <summary>
    /// Keyed by a label, with the operation, its exact SQL, whether it is logged and the uploads it
    /// asks for. Here the UPDATE statements are logged and the SELECT, INSERT and DELETE ones are
    /// not. Uploads follow no such rule and must be set per operation: setMonedasJugador asks for
    /// one and setNivelJugador for none, borrarCoche for one and borrarTodosCoches for none.
    /// Numbers in the SQL are enum values, and models and patterns count differently: a taxi is 7
    /// as nombreModelos but 12 as clavePatron.
    /// </summary>
    static readonly Dictionary<string, (Action<ManagerBBDD> op, string sql, bool logged, int nube)> Casos = new()
    {
        ["setMonedasJugador"] = (b => b.setMonedasJugador(150), "UPDATE jugador set monedas = 150;", true, 1),
        ["setPiezasJugador"] = (b => b.setPiezasJugador(20), "UPDATE jugador set piezas = 20;", true, 1),
        ["setPuntosDivisionJugador"] = (b => b.setPuntosDivisionJugador(120), "UPDATE jugador set puntos_division = 120;", true, 1),
        ["setNivelJugador"] = (b => b.setNivelJugador(3), "UPDATE jugador set nivel = 3;", true, 0),
        ["setExperienciaJugador"] = (b => b.setExperienciaJugador(7), "UPDATE jugador set experiencia = 7;", true, 0),
        ["setPlazasGaraje"] = (b => b.setPlazasGaraje(4), "UPDATE jugador set plazas_garaje = 4;", true, 0),
        ["setMonedasJugador negative"] = (b => b.setMonedasJugador(-10), "UPDATE jugador set monedas = -10;", true, 1),
        ["ActualizarVersionBD"] = (b => b.ActualizarVersionBD(2), "UPDATE jugador SET versionBD = 2;", true, 0),
        ["getJugador"] = (b => b.getJugador(), "SELECT * FROM jugador ;", false, 0),
        ["getPuntosDivisionJugador"] = (b => b.getPuntosDivisionJugador(), "SELECT puntos_division FROM jugador ;", false, 0),
        ["GetVersionActualBD"] = (b => b.GetVersionActualBD(), "SELECT versionBD FROM jugador", false, 0),

        ["insertarCoche bought"] = (b => b.insertarCoche(new CocheAComprar(nombreModelos.SEDAN, coloresCoches.AzulBase)), InsertCoche + "1,1,1,1,1,1,1,1);", false, 1),
        ["insertarCoche made"] = (b => b.insertarCoche(new CocheAComprar(nombreModelos.DEPORTIVO, coloresCoches.Rosa)), InsertCoche + "8,13,1,1,1,1,1,1);", false, 1),
        ["insertarCoche restored"] = (b => b.insertarCoche(new CocheBD(9, nombreModelos.TAXI, coloresCoches.Negro, 2, 3, 4, 5, 6, 7)),
            "INSERT INTO coches (id,id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno, id_motor, id_suspension,id_transmision) VALUES (9,7,11,2,3,4,5,6,7);", false, 0),
        ["updateCoche"] = (b => b.updateCoche(new CocheBD(1, nombreModelos.VAN, coloresCoches.Rojo, 1, 1, 1, 1, 1, 1)),
            "UPDATE coches set id_modelo = 4, id_color = 5, id_caja_cambios = 1, id_carroceria = 1, id_freno = 1, id_motor = 1, id_suspension = 1, id_transmision = 1   where id =1;", true, 0),
        ["existeCochebyID"] = (b => b.existeCochebyID(1), "SELECT count (*) FROM coches WHERE id= 1;", false, 0),
        ["cambiarColorCoche"] = (b => b.cambiarColorCoche(1, 5), "UPDATE coches set id_color = 5 where id =1;", true, 1),
        ["setCajaCambiosCoche"] = (b => b.setCajaCambiosCoche(1, 2), "UPDATE coches set id_caja_cambios = 2 where id =1;", true, 1),
        ["setCarroceriaCoche"] = (b => b.setCarroceriaCoche(1, 3), "UPDATE coches set id_carroceria = 3 where id =1;", true, 1),
        ["setFrenosCoche"] = (b => b.setFrenosCoche(1, 4), "UPDATE coches set id_freno = 4 where id =1;", true, 1),
        ["setMotorCoche"] = (b => b.setMotorCoche(5, 9), "UPDATE coches set id_motor = 9 where id =5;", true, 1),
        ["setSuspensionCoche"] = (b => b.setSuspensionCoche(1, 6), "UPDATE coches set id_suspension = 6 where id =1;", true, 1),
        ["setTransmisionCoche"] = (b => b.setTransmisionCoche(1, 7), "UPDATE coches set id_transmision = 7 where id =1;", true, 1),
        ["setPrecioVenta"] = (b => b.setPrecioVenta(1, 2500), "UPDATE coches set pre_ven_monedas = 2500 where id =1;", true, 0),
        ["setInstalandoCoche"] = (b => b.setInstalandoCoche(1), "UPDATE coches set instalando = 1 where id =1;", true, 0),
        ["setFinInstalandoCoche"] = (b => b.setFinInstalandoCoche(1), "UPDATE coches set instalando = 0 where id =1;", true, 0),
        ["borrarCoche"] = (b => b.borrarCoche(1), "DELETE FROM coches WHERE id =1;", false, 1),
        ["borrarTodosCoches"] = (b => b.borrarTodosCoches(), "DELETE FROM coches;", false, 0),

        ["anadirCajaCambio"] = (b => b.anadirCajaCambio(new CajaCambios(clavePatron.CajaCambios, 1, 2, 3, rarezaOpciones.Comun, 100, 100, 0, 0)),
            "INSERT INTO caja_cambios (clave_pieza,potencia,freno,velMax,rareza, precio_venta, precio_instalacion,tiempo_instalacion, instalada) VALUES (1,1,2,3,1,100,100,0,0);", false, 1),
        ["anadirCarroceria"] = (b => b.anadirCarroceria(new Carroceria(clavePatron.Carroceria, 4, 5, 6, rarezaOpciones.Raro, 200, 200, 1, 0)),
            "INSERT INTO carroceria (clave_pieza,dureza,estabilidad,velMax,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (2,4,5,6,2,200,200,1,0);", false, 1),
        ["anadirFrenos"] = (b => b.anadirFrenos(new Frenos(clavePatron.Frenos, 7, 8, 9, rarezaOpciones.Especial, 300, 300, 3, 0)),
            "INSERT INTO freno (clave_pieza,freno,manejo,estabilidad,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (3,7,8,9,3,300,300,3,0);", false, 1),
        ["anadirMotor"] = (b => b.anadirMotor(new Motor(clavePatron.Motor, 30, 20, 10, rarezaOpciones.Raro, 200, 200, 1, 0)),
            "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (4,30,20,10,2,200,200,1,0);", false, 1),
        ["anadirSuspension"] = (b => b.anadirSuspension(new Suspension(clavePatron.Suspension, 1, 2, 3, rarezaOpciones.Unico, 400, 400, 5, 0)),
            "INSERT INTO suspension (clave_pieza,dureza,manejo,estabilidad,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (5,1,2,3,4,400,400,5,0);", false, 1),
        ["anadirTransmision"] = (b => b.anadirTransmision(new Transmision(clavePatron.Transmision, 11, 12, 13, rarezaOpciones.Ilegal, 500, 500, 8, 0)),
            "INSERT INTO transmision (clave_pieza,manejo,potencia,freno,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (6,11,12,13,5,500,500,8,0);", false, 1),
        ["restaurarMotor"] = (b => b.restaurarMotor(new Motor(7, clavePatron.Motor, 1, 2, 3, rarezaOpciones.Comun, 100, 1)),
            "INSERT INTO motor (id,clave_pieza,potencia,velMax,dureza,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (7,4,1,2,3,1,100,0,0,1);", false, 1),
        ["restaurarCajaCambio"] = (b => b.restaurarCajaCambio(new CajaCambios(8, clavePatron.CajaCambios, 1, 2, 3, rarezaOpciones.Raro, 50, 0)),
            "INSERT INTO caja_cambios (id,clave_pieza,potencia,freno,velMax,rareza, precio_venta, precio_instalacion,tiempo_instalacion, instalada) VALUES (8,1,1,2,3,2,50,0,0,0);", false, 1),
        ["anadirMotor of a piece read back"] = (b => b.anadirMotor(new Motor(1, clavePatron.Motor, 30, 20, 10, rarezaOpciones.Raro, 200, 200, 1, 0)),
            "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (4,30,20,10,2,200,200,1,0);", false, 1),
        ["updateMotor"] = (b => b.updateMotor(new Motor(1, clavePatron.Motor, 5, 6, 7, rarezaOpciones.Comun, 0, 99, 99, 1)),
            "UPDATE motor set clave_pieza=4, potencia=5, velMax=6, dureza=7, rareza=1, precio_venta=0, instalada=1  where id =1;", true, 0),
        ["updateCajaCambios"] = (b => b.updateCajaCambios(new CajaCambios(1, clavePatron.CajaCambios, 5, 6, 7, rarezaOpciones.Raro, 9, 0, 0, 1)),
            "UPDATE caja_cambios set clave_pieza=1, potencia=5, freno=6, velMax=7, rareza=2, precio_venta=9, instalada=1  where id =1;", true, 0),
        ["updateTransmision"] = (b => b.updateTransmision(new Transmision(1, clavePatron.Transmision, 5, 6, 7, rarezaOpciones.Comun, 0, 0, 0, 1)),
            "UPDATE transmision set clave_pieza=6, manejo=5, potencia=6, freno=7, rareza=1, precio_venta=0, instalada=1  where id =1;", true, 0),
        ["getcajaCambiosCoche"] = (b => b.getcajaCambiosCoche(1), "SELECT * FROM caja_cambios WHERE id =1;", false, 0),
        ["getFrenos"] = (b => b.getFrenos(), "SELECT * FROM freno WHERE instalada = 0 ;", false, 0),
        ["getAllSuspensiones"] = (b => b.getAllSuspensiones(), "SELECT * FROM suspension;", false, 0),
        ["existeCarroceriaByID"] = (b => b.existeCarroceriaByID(1), "SELECT count (*) FROM carroceria WHERE id= 1;", false, 0),
        ["setTransmisionInstalada"] = (b => b.setTransmisionInstalada(1), "UPDATE transmision set instalada = 1 where id =1;", true, 1),
        ["setFrenoInstalada"] = (b => b.setFrenoInstalada(1), "UPDATE freno set instalada = 1 where id =1;", true, 1),
        ["borrarCajaCambio"] = (b => b.borrarCajaCambio(3), "DELETE FROM caja_cambios WHERE id =3;", false, 1),
        ["borrarSuspension"] = (b => b.borrarSuspension(3), "DELETE FROM suspension WHERE id =3;", false, 1),
        ["borrarTodasTransmisiones"] = (b => b.borrarTodasTransmisiones(), "DELETE FROM transmision;", false, 0),
        ["borrarTodosMotores"] = (b => b.borrarTodosMotores(), "DELETE FROM motor;", false, 0),

        ["getPatrones"] = (b => b.getPatrones(), "SELECT * FROM patron;", false, 0),
        ["existePatronByID"] = (b => b.existePatronByID(2), "SELECT count (*) FROM patron WHERE id= 2;", false, 0),
        ["anadirPatron"] = (b => b.anadirPatron(new Patron(rarezaOpciones.Raro, clavePatron.Sedan, 300, 100)),
            "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (2,7,300,100);", false, 0),
        ["updatePatron"] = (b => b.updatePatron(new Patron(1, rarezaOpciones.Unico, clavePatron.Taxi, 600, 200)),
            "UPDATE patron set rareza=4, clave_pieza=12, pre_fab_monedas=600, pre_ven_monedas=200   where id =1;", true, 0),
        ["borrarPatron"] = (b => b.borrarPatron(1), "DELETE FROM patron WHERE id =1;", false, 1),
        ["borrarTodosPatrones"] = (b => b.borrarTodosPatrones(), "DELETE FROM patron;", false, 0),
    };

    /// <summary>
    /// Only the label travels as test data; the test looks up the rest, since a delegate is not
    /// something the test runner can serialize to list each case by itself. A new entry in Casos
    /// becomes a test with no change here.
    /// </summary>
    public static TheoryData<string> Nombres() => new(Casos.Keys);

    /// <summary>
    /// Take setMotorCoche(5, 9): the event must deliver just "UPDATE coches set id_motor = 9 where
    /// id =5;", the same text must appear once in the log, and one upload must be requested. With
    /// getJugador the SELECT is still caught by the event, but the log must not show it and the
    /// upload count stays at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Nombres))]
    public void Statement_text_log_and_cloud_requests(string nombre)
    {
        var (op, sql, logged, nube) = Casos[nombre];
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        var ejecutadas = new List<string>();
        // Subscribed after Abrir, so statements run while opening the save are not in the list.
        bd.SentenciaEjecutada += ejecutadas.Add;
        // Marks where the log stands now, so that lines written during opening are skipped below.
        int antesLog = w.Log.Count;

        op(bd);

        // Comparing whole lists also fails on an extra statement, for example a SELECT made before
        // an UPDATE.
        Assert.Equal(new[] { sql }, ejecutadas);
        // Other log lines are filtered out, so they do no harm, but the same statement logged
        // twice would fail, as the expected list holds it once or not at all.
        Assert.Equal(logged ? new[] { sql } : Array.Empty<string>(), w.Log.Skip(antesLog).Where(l => l == sql));
        // Compared as a total, with no earlier count taken off, so it relies on Solicitudes being
        // 0 when op runs.
        Assert.Equal(nube, GPG_CloudSaveSystem.Instance.Solicitudes);
    }

    /// <summary>
    /// Three patterns show that the upload is not repeated for each insert; zero shows that an
    /// empty box still asks for its one upload.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Box_contents_are_inserted_one_by_one_and_uploaded_once(int cuantos)
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        var ejecutadas = new List<string>();
        bd.SentenciaEjecutada += ejecutadas.Add;
        // Gives each pattern a different clavePatron, 1 to 3, so the last check can tell a lost,
        // repeated or misplaced row. For 0 the list is empty.
        var patrones = Enumerable.Range(1, cuantos).Select(i => new Patron(rarezaOpciones.Comun, (clavePatron)i, 150, 50)).ToList();

        bd.anadirPatrones(patrones);

        // Counted by prefix, so any other statement issued along with the inserts does not matter.
        Assert.Equal(cuantos, ejecutadas.Count(s => s.StartsWith("INSERT INTO patron ")));
        // In Casos a single anadirPatron asks for no upload, so this one belongs to the call for
        // the whole box.
        Assert.Equal(1, GPG_CloudSaveSystem.Instance.Solicitudes);
        // Reads the rows back in insertion order, and also needs the patron table to have been
        // empty before the call.
        Assert.Equal(Enumerable.Range(1, cuantos).Select(i => (clavePatron)i), bd.getPatrones().Select(p => p.ClavePatron));
    }
}
