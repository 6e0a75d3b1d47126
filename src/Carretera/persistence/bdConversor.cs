/*
 * Turns the whole save into one line of text and back. Going out, setearValoresAString copies
 * store and preferences into the public fields and then appends them to texto; coming in, parsear
 * fills the same fields, trazar logs them and guardarABD writes them through a UnidadDeTrabajo.
 * Spaces part the 23 fields, "-" ends an item and "." parts its values, so writer and reader have
 * to change together. The fields are shared working state that either direction overwrites, so one
 * instance serves one conversion at a time.
 */
using System.Globalization;
using System.Text;
using Carretera.Engine;

namespace Carretera.Persistence;

/// <summary>
/// The save string: one line with the player row, every car, pattern and piece, and the preference
/// keys that travel between devices. Building reads the store; restoring parses the whole text first
/// and then writes it, preferences included, as one action, so a string that does not parse or fails
/// to write changes nothing.
/// </summary>
public sealed class bdConversor
{
    /// <summary>
    /// One first-entry flag, nine division flags, two dates, three amounts, then cars, patterns and
    /// six piece lists: 1 + 9 + 2 + 3 + 1 + 1 + 6 = 23.
    /// </summary>
    public const int numeroCampos = 23;
    /// <summary>
    /// Stands in the string for a box date the device does not have. It is already in the
    /// travelling form with "_", since a space would add a field.
    /// </summary>
    public const string fechaPorDefecto = "01/01/2000_12:12:12";

    /// <summary>A fresh converter: it keeps no state between uses.</summary>
    public static bdConversor Instance => new();

    public int juego, iniciado, conocido, buscado, perseguido, profesional, maestro, principe, rey, dios;
    public string fechaAbiertoCajaMadera, fechaAbiertoCajaMetal;
    public int piezas, monedas, puntosDivision;
    public List<CocheBD> coches = new();
    public List<Patron> patrones = new();
    public List<CajaCambios> cajasCambio = new();
    public List<Carroceria> carrocerias = new();
    public List<Frenos> frenos = new();
    public List<Motor> motores = new();
    public List<Suspension> suspensiones = new();
    public List<Transmision> transmisiones = new();
    string salida = "";

    /// <summary>
    /// Exists only while setearValoresAString runs, which sets it back to null at the end; the
    /// public anadir methods throw if called at another time.
    /// </summary>
    StringBuilder texto;

    public string fromBDtoString()
    {
        setearValoresAString();
        return salida;
    }

    /// <summary>Parses <paramref name="cadena"/> completely, then restores it; throws <see cref="FormatException"/> before any write when it does not parse.</summary>
    public void fromStringtoBD(string cadena)
    {
        parsear(cadena);
        trazar();
        guardarABD();
    }

    public void comprobarString() => Debug.Log(fromBDtoString());

    public void setearValoresAString()
    {
        var bd = ManagerBBDD.Instance;
        var prefs = ManagerPlayerPrefs.Instance;
        piezas = bd.getPiezasJugador();
        monedas = bd.getMonedasJugador();
        puntosDivision = bd.getPuntosDivisionJugador();
        coches = bd.getCoches();
        patrones = bd.getPatrones();
        cajasCambio = bd.getAllCajaCambios();
        carrocerias = bd.getAllCarrocerias();
        frenos = bd.getAllFrenos();
        motores = bd.getAllMotores();
        suspensiones = bd.getAllSuspensiones();
        transmisiones = bd.getAllTransmisiones();

        juego = prefs.getPrimeraVezIniciado();
        iniciado = prefs.getHaEstadoEnIniciado();
        conocido = prefs.getHaEstadoEnConocido();
        buscado = prefs.getHaEstadoEnBuscado();
        perseguido = prefs.getHaEstadoEnPerseguido();
        profesional = prefs.getHaEstadoEnProfesional();
        maestro = prefs.getHaEstadoEnMaestro();
        principe = prefs.getHaEstadoEnPrincipe();
        rey = prefs.getHaEstadoEnRey();
        dios = prefs.getHaEstadoEnDios();
        fechaAbiertoCajaMadera = prefs.hasFechaRecibidoCajonMadera() ? setearStringFecha(prefs.getFechaRecibidoCajonMadera()) : fechaPorDefecto;
        fechaAbiertoCajaMetal = prefs.hasFechaRecibidoCajonMetal() ? setearStringFecha(prefs.getFechaRecibidoCajonMetal()) : fechaPorDefecto;

        texto = new StringBuilder();
        anadirString(juego);
        // Each entry after the first brings its own leading space, so juego is field 0 and these
        // land in fields 1 to 9, the order parsear reads them in.
        foreach (var v in new[] { iniciado, conocido, buscado, perseguido, profesional, maestro, principe, rey, dios }) { anadirEspacio(); anadirString(v); }
        anadirEspacio(); anadirStringReal(fechaAbiertoCajaMadera);
        anadirEspacio(); anadirStringReal(fechaAbiertoCajaMetal);
        anadirEspacio(); anadirString(piezas);
        anadirEspacio(); anadirString(monedas);
        anadirEspacio(); anadirString(puntosDivision);
        // The space is written even when the list after it is empty: two spaces in a row give an
        // empty field on Split, and the later fields keep their index.
        anadirEspacio();
        foreach (var c in coches)
            anadirItem((int)c.id, (int)c.modelo, (int)c.color, c.idCajaCambios, c.idCarroceria, c.idFrenos, c.idMotor, c.idSuspension, c.idTransmision);
        anadirEspacio();
        foreach (var p in patrones)
            anadirItem(p.id, (int)p.rareza, (int)p.clavePatron, p.precioFabricacionMonedas, p.precioVentaMonedas);
        // The three numbers land at positions 2 to 4 of the item, and parsear hands v[2], v[3] and
        // v[4] to the constructor in that order. All are plain ints, so reordering one side alone
        // would swap statistics without any error.
        anadirPiezas(cajasCambio, p => (p.potencia, p.freno, p.velocidadMaxima));
        anadirPiezas(carrocerias, p => (p.dureza, p.estabilidad, p.velocidadMaxima));
        anadirPiezas(frenos, p => (p.freno, p.manejo, p.estabilidad));
        anadirPiezas(motores, p => (p.potencia, p.velocidadMaxima, p.dureza));
        anadirPiezas(suspensiones, p => (p.dureza, p.manejo, p.estabilidad));
        anadirPiezas(transmisiones, p => (p.manejo, p.potencia, p.freno));
        salida = texto.ToString();
        texto = null;
    }

    void anadirPiezas<T>(List<T> lista, Func<T, (int, int, int)> estadisticas) where T : Componente
    {
        anadirEspacio();
        foreach (var p in lista)
        {
            var (a, b, c) = estadisticas(p);
            anadirItem(p.id, (int)p.clave_pieza, a, b, c, (int)p.rareza, p.precioVenta, p.instalada);
        }
    }

    /// <summary>
    /// Values 4, 1, 2, 300 and 150 become "4.1.2.300.150-". They must not be negative: the minus
    /// sign is the item separator, and numero accepts no sign on the way back.
    /// </summary>
    void anadirItem(params int[] valores)
    {
        for (int i = 0; i < valores.Length; i++)
        {
            if (i > 0) anadirPunto();
            anadirString(valores[i]);
        }
        anadirGuion();
    }

    public void anadirString(int entrada) => texto.Append(entrada.ToString(CultureInfo.InvariantCulture));
    public void anadirStringReal(string entrada) => texto.Append(entrada);
    public void anadirEspacio() => texto.Append(' ');
    public void anadirPunto() => texto.Append('.');
    public void anadirGuion() => texto.Append('-');

    /// <summary>"dd/MM/yyyy HH:mm:ss" → "dd/MM/yyyy_HH:mm:ss"; a date without a space cannot travel.</summary>
    public string setearStringFecha(string fecha)
    {
        // Null becomes "", which has one part and throws like other text without a space. A third
        // part, if there is one, is dropped.
        var partes = (fecha ?? "").Split(' ');
        if (partes.Length < 2) throw new FormatException("stored date \"" + fecha + "\" has no space between date and time");
        return partes[0] + "_" + partes[1];
    }

    public string desconvertirStringFecha(string fecha)
    {
        var partes = fecha.Split('_');
        if (partes.Length < 2) throw new FormatException("date field \"" + fecha + "\" has no \"_\"");
        return partes[0] + " " + partes[1];
    }

    // ---- Reading ----

    static FormatException fallo(string que) => new("save string: " + que);

    static int numero(string valor, string campo)
    {
        // Plain decimal digits only, as the game writes them: no sign, no spaces, no separators, nothing past the 32-bit range.
        if (!int.TryParse(valor, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw fallo(campo + " is not a whole number without sign within range: \"" + valor + "\"");
        return n;
    }

    /// <summary>
    /// numero has already ruled out negatives, so testing above 1 is enough: "2" and "-1" both
    /// throw, the second inside numero.
    /// </summary>
    static int bandera(string valor, string campo)
    {
        int n = numero(valor, campo);
        if (n > 1) throw fallo(campo + " is " + n + ", not 0 or 1");
        return n;
    }

    static T enumerado<T>(int valor, string campo) where T : struct, Enum
    {
        // Enum.ToObject accepts a number with no named member, so without the IsDefined test an
        // unknown model or rarity would get into the save.
        var e = (T)Enum.ToObject(typeof(T), valor);
        if (!Enum.IsDefined(e)) throw fallo(campo + " " + valor + " is not a known " + typeof(T).Name);
        return e;
    }

    static List<int[]> items(string campo, int valoresPorItem, string nombre)
    {
        // Every item ends in "-", so "a-b-" splits into a, b and an empty rest. An empty field
        // gives one empty part and therefore no items.
        var partes = campo.Split('-');
        var lista = new List<int[]>();
        // The part after the last "-" is not an item (empty in a well-formed string).
        for (int i = 0; i < partes.Length - 1; i++)
        {
            var valores = partes[i].Split('.');
            if (valores.Length != valoresPorItem)
                throw fallo(nombre + " item " + (i + 1) + " has " + valores.Length + " values instead of " + valoresPorItem);
            var item = new int[valoresPorItem];
            for (int j = 0; j < valoresPorItem; j++) item[j] = numero(valores[j], nombre + " item " + (i + 1));
            // The first value of an item is its id, and 0 is the one value below 1 that numero
            // lets through.
            if (item[0] < 1) throw fallo(nombre + " item " + (i + 1) + " has id " + item[0]);
            lista.Add(item);
        }
        return lista;
    }

    static string fecha(bdConversor c, string campo, string nombre)
    {
        string texto = c.desconvertirStringFecha(campo);
        // Checked as a date but returned as text, because guardarABD stores it as a string
        // preference.
        if (!ValoresGenericos.TryStringToDate(texto, out _)) throw fallo(nombre + " \"" + campo + "\" is not a date");
        return texto;
    }

    static List<T> piezasDe<T>(string campo, string nombre, clavePatron clave, Func<int[], rarezaOpciones, T> crear)
    {
        var lista = new List<T>();
        foreach (var v in items(campo, 8, nombre))
        {
            var kind = enumerado<clavePatron>(v[1], nombre + " " + v[0] + " kind");
            // The kind travels in each item although the field already fixes it, so a list that
            // slipped into another kind's field is caught here.
            if (kind != clave) throw fallo(nombre + " " + v[0] + " has kind " + kind + " instead of " + clave);
            if (v[7] != 0 && v[7] != 1) throw fallo(nombre + " " + v[0] + " installed flag is " + v[7]);
            lista.Add(crear(v, enumerado<rarezaOpciones>(v[5], nombre + " " + v[0] + " rarity")));
        }
        return lista;
    }

    /// <summary>
    /// Fills the fields one by one as it goes, so after a throw they hold a mix of new and old
    /// values and the instance must not be handed to guardarABD.
    /// </summary>
    void parsear(string cadena)
    {
        if (cadena == null) throw fallo("no text");
        var f = cadena.Split(' ');
        // With too few fields the indexes below would run past the array; fields after the 23rd
        // are accepted and not read.
        if (f.Length < numeroCampos) throw fallo(f.Length + " fields instead of " + numeroCampos);

        juego = bandera(f[0], "first entry");
        var flags = new int[9];
        for (int i = 0; i < 9; i++) flags[i] = bandera(f[1 + i], "division flag " + (i + 1));
        (iniciado, conocido, buscado, perseguido, profesional, maestro, principe, rey, dios) =
            (flags[0], flags[1], flags[2], flags[3], flags[4], flags[5], flags[6], flags[7], flags[8]);
        fechaAbiertoCajaMadera = fecha(this, f[10], "wooden box date");
        fechaAbiertoCajaMetal = fecha(this, f[11], "metal box date");
        piezas = numero(f[12], "silver");
        monedas = numero(f[13], "coins");
        puntosDivision = numero(f[14], "division points");

        // ToList runs the conversion at once. Select alone is lazy and would put off the error for
        // a bad model or colour until the list is first read.
        coches = items(f[15], 9, "car").Select(v => new CocheBD(v[0], enumerado<nombreModelos>(v[1], "car " + v[0] + " model"),
            enumerado<coloresCoches>(v[2], "car " + v[0] + " colour"), v[3], v[4], v[5], v[6], v[7], v[8])).ToList();
        if (coches.Select(c => c.id).Distinct().Count() != coches.Count) throw fallo("a car id appears twice");
        patrones = items(f[16], 5, "pattern").Select(v => new Patron(v[0], enumerado<rarezaOpciones>(v[1], "pattern " + v[0] + " rarity"),
            enumerado<clavePatron>(v[2], "pattern " + v[0] + " kind"), v[3], v[4])).ToList();
        cajasCambio = piezasDe(f[17], "gearbox", clavePatron.CajaCambios, (v, r) => new CajaCambios(v[0], clavePatron.CajaCambios, v[2], v[3], v[4], r, v[6], v[7]));
        carrocerias = piezasDe(f[18], "body", clavePatron.Carroceria, (v, r) => new Carroceria(v[0], clavePatron.Carroceria, v[2], v[3], v[4], r, v[6], v[7]));
        frenos = piezasDe(f[19], "brakes", clavePatron.Frenos, (v, r) => new Frenos(v[0], clavePatron.Frenos, v[2], v[3], v[4], r, v[6], v[7]));
        motores = piezasDe(f[20], "engine", clavePatron.Motor, (v, r) => new Motor(v[0], clavePatron.Motor, v[2], v[3], v[4], r, v[6], v[7]));
        suspensiones = piezasDe(f[21], "suspension", clavePatron.Suspension, (v, r) => new Suspension(v[0], clavePatron.Suspension, v[2], v[3], v[4], r, v[6], v[7]));
        transmisiones = piezasDe(f[22], "transmission", clavePatron.Transmision, (v, r) => new Transmision(v[0], clavePatron.Transmision, v[2], v[3], v[4], r, v[6], v[7]));
        comprobarPiezasDeCoches();
    }

    // A car whose piece is neither in the string nor in the store would stop the garage from loading; one on a
    // piece flagged spare would offer its own piece for sale and for fitting elsewhere.
    void comprobarPiezasDeCoches()
    {
        var bd = ManagerBBDD.Instance;
        // Looks in the string first, since its version of a piece is what the save will hold after
        // the restore; then in the save, for pieces the string leaves out. Piece 12 flagged 0 in
        // the save but 1 in the string gives 1 and passes; one found in neither gives null.
        int? instalada<T>(List<T> lista, clavePatron k, int id) where T : Componente =>
            lista.FirstOrDefault(p => p.id == id)?.instalada ?? (bd.existePieza(k, id) ? bd.buscarPieza(k, id).instalada : null);
        foreach (var c in coches)
            foreach (var (k, id, estado) in new[]
            {
                (clavePatron.CajaCambios, c.idCajaCambios, instalada(cajasCambio, clavePatron.CajaCambios, c.idCajaCambios)),
                (clavePatron.Carroceria, c.idCarroceria, instalada(carrocerias, clavePatron.Carroceria, c.idCarroceria)),
                (clavePatron.Frenos, c.idFrenos, instalada(frenos, clavePatron.Frenos, c.idFrenos)),
                (clavePatron.Motor, c.idMotor, instalada(motores, clavePatron.Motor, c.idMotor)),
                (clavePatron.Suspension, c.idSuspension, instalada(suspensiones, clavePatron.Suspension, c.idSuspension)),
                (clavePatron.Transmision, c.idTransmision, instalada(transmisiones, clavePatron.Transmision, c.idTransmision)),
            })
            {
                // Has to come before the next test: null is also different from 1, and a missing
                // piece would be reported as spare.
                if (estado == null) throw fallo("car " + c.id + " uses " + k + " " + id + ", which is neither in the string nor in the save");
                if (estado != 1) throw fallo("car " + c.id + " uses " + k + " " + id + ", which is flagged spare");
            }
    }

    void trazar()
    {
        Debug.Log("Primera vez en juego: " + juego);
        Debug.Log("Iniciado: " + iniciado);
        Debug.Log("Conocido: " + conocido);
        Debug.Log("Buscado: " + buscado);
        Debug.Log("Perseguido: " + perseguido);
        Debug.Log("Profesional: " + profesional);
        Debug.Log("Maestro: " + maestro);
        Debug.Log("Principe: " + principe);
        Debug.Log("Rey: " + rey);
        Debug.Log("Dios: " + dios);
        Debug.Log("Piezas: " + piezas);
        Debug.Log("Monedas: " + monedas);
        Debug.Log("Puntos Division: " + puntosDivision);
        Debug.Log("fecha caja madera: " + fechaAbiertoCajaMadera);
        Debug.Log("fecha caja metal: " + fechaAbiertoCajaMetal);
        foreach (var c in coches)
            Debug.Log("Coche: " + c.id + " Modelo: " + c.modelo + " Cajacambios: " + c.idCajaCambios + " Transmision: " + c.idTransmision);
        foreach (var p in patrones)
            Debug.Log("Patron: " + p.id + " clave: " + p.clavePatron + " Rareza: " + p.rareza);
        void piezasTraza<T>(string nombre, List<T> lista) where T : Componente
        {
            foreach (var p in lista) Debug.Log(nombre + p.id + " rareza: " + p.rareza + " instalada: " + p.instalada);
        }
        piezasTraza("Cajacambio: ", cajasCambio);
        piezasTraza("Carroceria: ", carrocerias);
        piezasTraza("Freno: ", frenos);
        piezasTraza("Motor: ", motores);
        piezasTraza("Transmision: ", transmisiones);
        piezasTraza("Suspension: ", suspensiones);
    }

    // ---- Restoring ----

    public void guardarABD()
    {
        var prefs = ManagerPlayerPrefs.Instance;
        var bd = ManagerBBDD.Instance;
        // Paired by index with flags below: claves[i] is written when flags[i] is 1, so both
        // arrays must keep the same order.
        var claves = new[] { prefs.primeraVezEnIniciado, prefs.primeraVezEnConocido, prefs.primeraVezEnBuscado, prefs.primeraVezEnPerseguido,
            prefs.primeraVezEnProfesional, prefs.primeraVezEnMaestro, prefs.primeraVezEnPrincipe, prefs.primeraVezEnRey, prefs.primeraVezEnDios };
        var flags = new[] { iniciado, conocido, buscado, perseguido, profesional, maestro, principe, rey, dios };
        bd.EnTransaccion(u =>
        {
            // A flag of 0 writes nothing, so a restore can turn these on but not off: a device
            // that already holds 1 keeps it when the string says 0.
            if (juego == 1) u.preferencia(prefs.primerVezIniciadoElJuego, 1);
            for (int i = 0; i < flags.Length; i++)
                if (flags[i] == 1) u.preferencia(claves[i], 1);
            // Written without a condition, so a device that had no date gets one, fechaPorDefecto
            // with a space for the "_" if the string carried that.
            u.preferencia(prefs.fechaRecibidoCajonMadera, fechaAbiertoCajaMadera);
            u.preferencia(prefs.fechaRecibidoCajonMetal, fechaAbiertoCajaMetal);

            u.setMonedasJugador(monedas);
            u.setPiezasJugador(piezas);
            u.setPuntosDivisionJugador(puntosDivision);
            foreach (var c in coches)
            {
                // Cars are merged by id: known ones are updated, others inserted, and a car in the
                // save that the string does not mention is not touched by this loop.
                if (bd.existeCochebyID(c.id) < 1) u.insertarCoche(c);
                else u.updateCoche(c);
            }
            // Patterns, unlike cars and pieces, are replaced as a whole, so they can be added
            // without looking for existing rows.
            u.borrarTodosPatrones();
            foreach (var p in patrones) u.anadirPatron(p);
            // The three delegates must be of one kind. The compiler checks the piece type of the
            // last two, but existe takes and returns an int for every kind, so a wrong one would
            // compile and choose insert or update by another kind's ids.
            restaurarPiezas(cajasCambio, bd.existeCajaCambiosByID, u.restaurarCajaCambio, u.updateCajaCambios);
            restaurarPiezas(carrocerias, bd.existeCarroceriaByID, u.restaurarCarroceria, u.updateCarroceria);
            restaurarPiezas(frenos, bd.existeFrenoByID, u.restaurarFrenos, u.updateFreno);
            restaurarPiezas(motores, bd.existeMotorByID, u.restaurarMotor, u.updateMotor);
            restaurarPiezas(transmisiones, bd.existeTransmisionByID, u.restaurarTransmision, u.updateTransmision);
            restaurarPiezas(suspensiones, bd.existeSuspensionByID, u.restaurarSuspension, u.updateSuspension);
            // Runs after the cars and pieces are in place, so that it works on the restored rows;
            // earlier it would miss the pieces still to be inserted.
            u.liberarPiezasSinCoche();
        });
        // Reached only when the action went through; an exception leaving EnTransaccion skips it
        // and the current scene stays.
        SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }

    /// <summary>A piece missing from the save is inserted under the id the string gives it, so the cars that reference it still load.</summary>
    static void restaurarPiezas<T>(List<T> lista, Func<int, int> existe, Action<T> insertar, Action<T> actualizar) where T : Componente
    {
        foreach (var p in lista)
        {
            if (existe(p.id) < 1) insertar(p);
            else actualizar(p);
        }
    }
}
