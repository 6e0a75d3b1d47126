using System.Globalization;
using Carretera.Engine;

namespace Carretera.Model;

/// <summary>The game's tuning: statistic conversions, model tables, opponent strength, piece draws, prices, timers, boxes and divisions.</summary>
public static class ValoresGenericos
{
    // ---- Statistic bar bounds of the car panels ----

    public const float minPotencia = 400, maxPotencia = 1000;
    public const float minVelocidadMax = 120, maxVelocidadMax = 300;
    public const float minManejo = 60, maxManejo = 360;
    public const float minDureza = 0, maxDureza = 350;
    public const float minFreno = 9000, maxFreno = 15000;
    public const float minEstabilidad = 1, maxEstabilidad = 30;

    // ---- Body mass of the player's racing car ----

    public const float pesoSedan = 850, pesoTodocamino = 950, pesoTurismo = 850, pesoVan = 1050,
        pesoAmbulancia = 1050, pesoPolicia = 850, pesoTaxi = 850, pesoDeportivo = 850;

    // ---- Base statistics shown for a car on offer ----

    //                      Potencia                       Freno                         Manejo                        Estabilidad                     VelMax                       Dureza
    public const int sedanPotenciaBase = 600, sedanFrenoBase = 11000, sedanManejoBase = 160, sedanEstabilidadBase = 10, sedanVelMaxBase = 180, sedanDurezaBase = 100;
    public const int todocaminoPotenciaBase = 500, todocaminoFrenoBase = 12000, todocaminoManejoBase = 210, todocaminoEstabilidadBase = 15, todocaminoVelMaxBase = 150, todocaminoDurezaBase = 100;
    public const int turismoPotenciaBase = 700, turismoFrenoBase = 11000, turismoManejoBase = 160, turismoEstabilidadBase = 10, turismoVelMaxBase = 210, turismoDurezaBase = 50;
    public const int vanPotenciaBase = 500, vanFrenoBase = 11000, vanManejoBase = 160, vanEstabilidadBase = 10, vanVelMaxBase = 150, vanDurezaBase = 150;
    public const int ambulanciaPotenciaBase = 600, ambulanciaFrenoBase = 11000, ambulanciaManejoBase = 180, ambulanciaEstabilidadBase = 10, ambulanciaVelMaxBase = 180, ambulanciaDurezaBase = 200;
    public const int taxiPotenciaBase = 700, taxiFrenoBase = 13000, taxiManejoBase = 260, taxiEstabilidadBase = 20, taxiVelMaxBase = 210, taxiDurezaBase = 100;
    public const int policiaPotenciaBase = 700, policiaFrenoBase = 12000, policiaManejoBase = 210, policiaEstabilidadBase = 15, policiaVelMaxBase = 210, policiaDurezaBase = 150;
    public const int deportivoPotenciaBase = 800, deportivoFrenoBase = 12000, deportivoManejoBase = 210, deportivoEstabilidadBase = 15, deportivoVelMaxBase = 240, deportivoDurezaBase = 100;

    // ---- Statistic ranges by model (kept with the tuning; no rule reads them) ----

    public const float sedanMinSpeed = 600, sedanMaxSpeed = 800, sedanMinFreno = 11000, sedanMaxFreno = 13000, sedanMinControl = 160, sedanMaxControl = 260, sedanMinDureza = 100, sedanMaxDureza = 200;
    public const float TodocaminoMinSpeed = 500, TodocaminoMaxSpeed = 700, TodocaminoMinFreno = 12000, TodocaminoMaxFreno = 14000, TodocaminoMinControl = 210, TodocaminoMaxControl = 310, TodocaminoMinDureza = 100, TodocaminoMaxDureza = 200;
    public const float TurismoMinSpeed = 700, TurismoMaxSpeed = 900, TurismoMinFreno = 11000, TurismoMaxFreno = 13000, TurismoMinControl = 160, TurismoMaxControl = 310, TurismoMinDureza = 50, TurismoMaxDureza = 150;
    public const float VanMinSpeed = 500, VanMaxSpeed = 700, VanMinFreno = 11000, VanMaxFreno = 13000, VanMinControl = 160, VanMaxControl = 260, VanMinDureza = 150, VanMaxDureza = 250;
    public const float AmbulanciaMinSpeed = 600, AmbulanciaMaxSpeed = 800, AmbulanciaMinFreno = 11000, AmbulanciaMaxFreno = 13000, AmbulanciaMinControl = 160, AmbulanciaMaxControl = 260, AmbulanciaMinDureza = 200, AmbulanciaMaxDureza = 300;
    public const float TaxiMinSpeed = 700, TaxiMaxSpeed = 900, TaxiMinFreno = 13000, TaxiMaxFreno = 15000, TaxiMinControl = 260, TaxiMaxControl = 360, TaxiMinDureza = 100, TaxiMaxDureza = 200;
    public const float PoliciaMinSpeed = 700, PoliciaMaxSpeed = 900, PoliciaMinFreno = 12000, PoliciaMaxFreno = 14000, PoliciaMinControl = 210, PoliciaMaxControl = 310, PoliciaMinDureza = 150, PoliciaMaxDureza = 250;
    public const float DeportivoMinSpeed = 800, DeportivoMaxSpeed = 1000, DeportivoMinFreno = 12000, DeportivoMaxFreno = 14000, DeportivoMinControl = 210, DeportivoMaxControl = 310, DeportivoMinDureza = 100, DeportivoMaxDureza = 200;

    public const string nombreSedan = "SEDAN", nombreTodocamino = "TODOCAMINO", nombreTurismo = "TURISMO", nombreVan = "VAN",
        nombreAmbulancia = "AMBULANCIA", nombrePolicia = "POLICIA", nombreTaxi = "TAXI", nombreDeportivo = "DEPORTIVO";
    public const string modoOfflineRace = "offlineRace", modoOfflineLibre = "offlineLibre";

    // ---- Economy constants ----

    public const double tiempoParaAbrirCajonMadera = 1.0; // hours
    public const double tiempoParaAbrirCajonMetal = 0.5;  // days
    public const int precioCompraCocheBasico = 1000;
    public const int precioCompraCocheRaro = 2000;
    public const int idPiezasIniciales = 1;
    public const int precioCreacionCocheBasico = 5000;
    public const int precioCreacionCocheRaro = 10000;
    public const int precioColorBase = 100;
    public const int precioColorAvanzado = 200;

    public const int numPatronCajaMadera = 3, cajonMaderaProbabilidadPatronCocheComun = 10, cajonMaderaProbabilidadPatronCocheRaro = 3, precioCajaMadera = 100;
    public const int numPatronCajaMetal = 5, cajonMetalProbabilidadPatronCocheComun = 15, cajonMetalProbabilidadPatronCocheRaro = 5, precioCajaMetal = 200;
    public const int numPatronCajaBlindada = 10, cajonBlindadaProbabilidadPatronCocheComun = 35, cajonBlindadaProbabilidadPatronCocheRaro = 15, precioCajaBlindada = 100;
    public const int numPatronCajaLujo = 20, cajonLujoProbabilidadPatronCocheComun = 50, cajonLujoProbabilidadPatronCocheRaro = 50, precioCajaLujo = 300;
    public const int numPatronCajaIlegal = 40, cajonIlegalProbabilidadPatronCocheComun = 50, cajonIlegalProbabilidadPatronCocheRaro = 50, precioCajaIlegal = 700;
    public const int numPatronCajaPublicidad = 3, cajonPublicidadProbabilidadPatronCocheComun = 5, cajonPublicidadProbabilidadPatronCocheRaro = 1, precioCajaPublicidad = 100;
    public const int numPatronesCochesCajaIlegal = 3;

    public const int puntosSalirNovato = 100, puntosSalirIniciado = 300, puntosSalirConocido = 600, puntosSalirBuscado = 900,
        puntosSalirPerseguido = 1300, puntosSalirProfesional = 1800, puntosSalirMaestro = 2200, puntosSalirPrincipe = 2700,
        puntosSalirRey = 4000, puntosSalirDios = 0;

    public const int tiempoInstalacionPiezaComun = 0, tiempoInstalacionPiezaRaro = 1, tiempoInstalacionPiezaEspecial = 3, tiempoInstalacionPiezaUnico = 5, tiempoInstalacionPiezaIlegal = 8;
    public const int ventaPrecioPiezaComun = 100, ventaPrecioPiezaRaro = 200, ventaPrecioPiezaEspecial = 300, ventaPrecioPiezaUnico = 400, ventaPrecioPiezaIlegal = 500;
    public const int InstalacionPrecioPiezaComun = 100, InstalacionPrecioPiezaRaro = 200, InstalacionPrecioPiezaEspecial = 300, InstalacionPrecioPiezaUnico = 400, InstalacionPrecioPiezaIlegal = 500;

    // ---- Conversions of a raw piece statistic to car units (integer arithmetic, remainder dropped) ----

    public static int convertirValorAPotencia(int valor) => valor * 66 / 200;
    public static int convertirValorAFreno(int valor) => valor * 666 / 200;
    public static int convertirValorAVelMax(int valor) => valor * 20 / 200;
    public static int convertirValorAManejo(int valor) => valor * 33 / 200;
    public static int convertirValorAEstabilidad(int valor) => valor * 3 / 200;
    public static int convertirValorADureza(int valor) => valor * 33 / 200;

    // ---- Base statistics by model ----

    /// <summary>The statistics a model starts from, as shown for a car on offer.</summary>
    public readonly record struct BaseModelo(int potencia, int freno, int manejo, int estabilidad, int velMax, int dureza);

    // One row per model in model order (SEDAN = 1); a value outside the models reads as SEDAN.
    static readonly BaseModelo[] basesPorModelo =
    {
        //   Potencia                 Freno                  Manejo                  Estabilidad                  VelMax                  Dureza
        new(sedanPotenciaBase,       sedanFrenoBase,       sedanManejoBase,       sedanEstabilidadBase,       sedanVelMaxBase,       sedanDurezaBase),
        new(todocaminoPotenciaBase,  todocaminoFrenoBase,  todocaminoManejoBase,  todocaminoEstabilidadBase,  todocaminoVelMaxBase,  todocaminoDurezaBase),
        new(turismoPotenciaBase,     turismoFrenoBase,     turismoManejoBase,     turismoEstabilidadBase,     turismoVelMaxBase,     turismoDurezaBase),
        new(vanPotenciaBase,         vanFrenoBase,         vanManejoBase,         vanEstabilidadBase,         vanVelMaxBase,         vanDurezaBase),
        new(ambulanciaPotenciaBase,  ambulanciaFrenoBase,  ambulanciaManejoBase,  ambulanciaEstabilidadBase,  ambulanciaVelMaxBase,  ambulanciaDurezaBase),
        new(policiaPotenciaBase,     policiaFrenoBase,     policiaManejoBase,     policiaEstabilidadBase,     policiaVelMaxBase,     policiaDurezaBase),
        new(taxiPotenciaBase,        taxiFrenoBase,        taxiManejoBase,        taxiEstabilidadBase,        taxiVelMaxBase,        taxiDurezaBase),
        new(deportivoPotenciaBase,   deportivoFrenoBase,   deportivoManejoBase,   deportivoEstabilidadBase,   deportivoVelMaxBase,   deportivoDurezaBase),
    };

    public static BaseModelo getBase(nombreModelos modelo) =>
        modelo >= nombreModelos.SEDAN && (int)modelo <= basesPorModelo.Length ? basesPorModelo[(int)modelo - 1] : basesPorModelo[0];

    public static int getPotencia(nombreModelos modelo) => getBase(modelo).potencia;
    public static int getFreno(nombreModelos modelo) => getBase(modelo).freno;
    public static int getManejo(nombreModelos modelo) => getBase(modelo).manejo;
    public static int getEstabilidad(nombreModelos modelo) => getBase(modelo).estabilidad;
    public static int getVelMax(nombreModelos modelo) => getBase(modelo).velMax;
    public static int getDureza(nombreModelos modelo) => getBase(modelo).dureza;

    // ---- Opponent strength by division: [low, high) integer draws ----

    readonly record struct RangosRival(int speedMin, int speedMax, int frenoMin, int frenoMax, int controlMin, int controlMax, int durezaMin, int durezaMax);

    static readonly RangosRival[] rangosRivalPorDivision =
    {
        //        speed          freno            control      dureza
        new(700, 850,  10000, 10500,  120, 150,    0,  10), // novato
        new(850, 900,  11000, 11500,  180, 210,   10,  30), // iniciado
        new(900, 1000, 12500, 14000,  270, 320,   30,  60), // conocido
        new(1000, 1100, 14000, 15000, 320, 360,   60, 100), // buscado
        new(1100, 1200, 14000, 15000, 320, 360,  100, 140), // perseguido
        new(1100, 1200, 14000, 15000, 320, 360,  140, 180), // profesional_de_la_carretera
        new(1100, 1200, 14000, 15000, 320, 360,  180, 220), // maestro_de_la_carretera
        new(1100, 1200, 14000, 15000, 320, 360,  220, 300), // principe_de_la_carretera
        new(1100, 1200, 14000, 15000, 320, 360,  300, 350), // rey_de_la_carretera
    };
    // The top division, and anything unknown, gets the whole scale.
    static readonly RangosRival rangosRivalResto = new(600, 900, 9000, 15000, 60, 360, 0, 350);

    static RangosRival rangosRival(divisiones division) =>
        division >= divisiones.novato && division <= divisiones.rey_de_la_carretera ? rangosRivalPorDivision[(int)division - 1] : rangosRivalResto;

    public static float getRandomSpeed(divisiones division) { var r = rangosRival(division); return Rng.Range(r.speedMin, r.speedMax); }
    public static float getRandomFreno(divisiones division) { var r = rangosRival(division); return Rng.Range(r.frenoMin, r.frenoMax); }
    public static float getRandomControl(divisiones division) { var r = rangosRival(division); return Rng.Range(r.controlMin, r.controlMax); }
    public static float getRandomDureza(divisiones division) { var r = rangosRival(division); return Rng.Range(r.durezaMin, r.durezaMax); }

    // ---- Raw statistics of a new piece ----

    /// <summary>Three raw values for a new piece of the rarity, each 0..40×rareza and summing to at most 40×rareza, in a uniformly chosen order.</summary>
    /// <summary>The most a new piece of this rarity can draw in its three values together (and so in any one of them); 0 outside the rarities.</summary>
    public static int presupuestoPieza(rarezaOpciones rareza) =>
        rareza < rarezaOpciones.Comun || rareza > rarezaOpciones.Ilegal ? 0 : 40 * (int)rareza;

    public static List<int> getListaValoresFromRareza(rarezaOpciones rareza)
    {
        if (rareza < rarezaOpciones.Comun || rareza > rarezaOpciones.Ilegal) return new List<int> { 0, 0, 0 };
        int presupuesto = presupuestoPieza(rareza);
        int x = Rng.Range(0, presupuesto + 1);
        int y = Rng.Range(0, presupuesto + 1 - x);
        int z = Rng.Range(0, presupuesto + 1 - x - y);
        // The first value drawn tends to be the largest, so the order is shuffled to spread it over the three statistics.
        return Rng.Range(0, 6) switch
        {
            0 => new List<int> { x, y, z },
            1 => new List<int> { x, z, y },
            2 => new List<int> { y, x, z },
            3 => new List<int> { y, z, x },
            4 => new List<int> { z, x, y },
            _ => new List<int> { z, y, x },
        };
    }

    // ---- Prices ----

    public static int getPrecioCoche(nombreModelos modelo) => modelo switch
    {
        nombreModelos.SEDAN or nombreModelos.TODOCAMINO or nombreModelos.TURISMO or nombreModelos.VAN => precioCompraCocheBasico,
        _ => precioCompraCocheRaro,
    };

    /// <summary>Silver price of a coin pack.</summary>
    public static int getPiezasComprarMonedas(int monedas) => monedas switch
    {
        1000 => 80,
        3000 => 200,
        7000 => 400,
        10000 => 500,
        _ => 1300,
    };

    public static int getPrecioCaja(nombreCaja caja) => caja switch
    {
        nombreCaja.CajaMetal => precioCajaMetal,
        nombreCaja.CajaBlindada => precioCajaBlindada,
        nombreCaja.CajaLujo => precioCajaLujo,
        nombreCaja.CajaIlegal => precioCajaIlegal,
        _ => precioCajaMadera,
    };

    /// <summary>Coins to make a car; rare-model car patterns are Unico, common-model ones Raro.</summary>
    public static int getPrecioCreacionCoche(rarezaOpciones rareza) =>
        rareza == rarezaOpciones.Unico ? precioCreacionCocheRaro : precioCreacionCocheBasico;

    public static int getTiempoInstalacionPieza(rarezaOpciones rareza) => rareza switch
    {
        rarezaOpciones.Raro => tiempoInstalacionPiezaRaro,
        rarezaOpciones.Especial => tiempoInstalacionPiezaEspecial,
        rarezaOpciones.Unico => tiempoInstalacionPiezaUnico,
        rarezaOpciones.Ilegal => tiempoInstalacionPiezaIlegal,
        _ => tiempoInstalacionPiezaComun,
    };

    public static int getPrecioPiezaPorRareza(rarezaOpciones rareza) => rareza switch
    {
        rarezaOpciones.Raro => ventaPrecioPiezaRaro,
        rarezaOpciones.Especial => ventaPrecioPiezaEspecial,
        rarezaOpciones.Unico => ventaPrecioPiezaUnico,
        rarezaOpciones.Ilegal => ventaPrecioPiezaIlegal,
        _ => ventaPrecioPiezaComun,
    };

    public static int getPrecioInstalacionPiezaPorRareza(rarezaOpciones rareza) => rareza switch
    {
        rarezaOpciones.Raro => InstalacionPrecioPiezaRaro,
        rarezaOpciones.Especial => InstalacionPrecioPiezaEspecial,
        rarezaOpciones.Unico => InstalacionPrecioPiezaUnico,
        rarezaOpciones.Ilegal => InstalacionPrecioPiezaIlegal,
        _ => InstalacionPrecioPiezaComun,
    };

    public static int getPreFabMonedasPatron(rarezaOpciones rareza) => rareza switch
    {
        rarezaOpciones.Raro => 300,
        rarezaOpciones.Especial => 400,
        rarezaOpciones.Unico => 600,
        rarezaOpciones.Ilegal => 800,
        _ => 150,
    };

    public static int getPreVentMonedasPatron(rarezaOpciones rareza) =>
        rareza >= rarezaOpciones.Raro && rareza <= rarezaOpciones.Ilegal ? 50 * (int)rareza : 50;

    public static int getPrecioColor(coloresCoches color) => color switch
    {
        coloresCoches.Rojo or coloresCoches.Aguamarina or coloresCoches.Negro or coloresCoches.AzulClaro or coloresCoches.Rosa => precioColorAvanzado,
        _ => precioColorBase,
    };

    /// <summary>The model that car patterns of this key make; the car keys are not in model order, so this is a table.</summary>
    public static nombreModelos getNombreModeloPorPatron(clavePatron clave) => clave switch
    {
        clavePatron.Todocamino => nombreModelos.TODOCAMINO,
        clavePatron.Turismo => nombreModelos.TURISMO,
        clavePatron.Van => nombreModelos.VAN,
        clavePatron.Ambulancia => nombreModelos.AMBULANCIA,
        clavePatron.Taxi => nombreModelos.TAXI,
        clavePatron.Policia => nombreModelos.POLICIA,
        clavePatron.Deportivo => nombreModelos.DEPORTIVO,
        _ => nombreModelos.SEDAN,
    };

    /// <summary>Silver to finish an installation now, by the whole hours left within the day.</summary>
    public static int calcularPrecioAceleracion(DateTime fechaAhora, DateTime fechaFin)
    {
        int h = (fechaFin - fechaAhora).Hours;
        if (h > 10) return 100;
        if (h >= 6) return 50;
        if (h >= 2) return 10;
        return 5; // under two hours left, or already over
    }

    // ---- Divisions ----

    /// <summary>Division points at which each division is left, lowest division first; the top one has no exit.</summary>
    static readonly int[] puntosSalida =
    {
        puntosSalirNovato, puntosSalirIniciado, puntosSalirConocido, puntosSalirBuscado, puntosSalirPerseguido,
        puntosSalirProfesional, puntosSalirMaestro, puntosSalirPrincipe, puntosSalirRey,
    };

    public static divisiones getDivisionPorPuntos(int puntos)
    {
        for (int i = 0; i < puntosSalida.Length; i++)
            if (puntos < puntosSalida[i]) return (divisiones)(i + 1);
        return divisiones.dios_de_la_carretera;
    }

    // ---- Boxes ----

    /// <summary>One row of the box table.</summary>
    public readonly record struct DatosCaja(int numeroPatrones, int probabilidadCocheComun, int probabilidadCocheRaro, int numeroPatronesCoche, string etiqueta);

    public static DatosCaja? getDatosCaja(nombreCaja caja) => caja switch
    {
        //                     piece patterns, common car %, rare car %, car rolls, label
        nombreCaja.CajaMadera => new DatosCaja(numPatronCajaMadera, cajonMaderaProbabilidadPatronCocheComun, cajonMaderaProbabilidadPatronCocheRaro, 1, "caja madera"),
        nombreCaja.CajaMetal => new DatosCaja(numPatronCajaMetal, cajonMetalProbabilidadPatronCocheComun, cajonMetalProbabilidadPatronCocheRaro, 1, "caja metal"),
        nombreCaja.CajaBlindada => new DatosCaja(numPatronCajaBlindada, cajonBlindadaProbabilidadPatronCocheComun, cajonBlindadaProbabilidadPatronCocheRaro, 1, "caja blindada"),
        nombreCaja.CajaLujo => new DatosCaja(numPatronCajaLujo, cajonLujoProbabilidadPatronCocheComun, cajonLujoProbabilidadPatronCocheRaro, 1, "caja lujo"),
        nombreCaja.CajaIlegal => new DatosCaja(numPatronCajaIlegal, cajonIlegalProbabilidadPatronCocheComun, cajonIlegalProbabilidadPatronCocheRaro, numPatronesCochesCajaIlegal, "caja ilegal"),
        nombreCaja.CajaPublicidad => new DatosCaja(numPatronCajaPublicidad, cajonPublicidadProbabilidadPatronCocheComun, cajonPublicidadProbabilidadPatronCocheRaro, 1, "caja publicidad"),
        _ => null,
    };

    /// <summary>The contents of a box opened by a player of <paramref name="division"/>: its piece patterns in the order drawn, then its car patterns. Raises one analytics event per car pattern.</summary>
    public static List<Patron> getPatronesPorCaja(nombreCaja caja, divisiones division)
    {
        var patrones = new List<Patron>();
        if (getDatosCaja(caja) is not DatosCaja datos) return patrones;
        for (int i = 0; i < datos.numeroPatrones; i++)
        {
            var rareza = getRarezaPatron(division);
            var clave = getClavePatron();
            patrones.Add(new Patron(rareza, clave, getPreFabMonedasPatron(rareza), getPreVentMonedasPatron(rareza)));
        }
        for (int i = 0; i < datos.numeroPatronesCoche; i++)
        {
            int a = Rng.Range(1, 101);
            string evento;
            Patron coche;
            if (a <= datos.probabilidadCocheComun)
            {
                coche = new Patron(rarezaOpciones.Raro, getClaveCochePatronComun(), 300, 100);
                evento = "patron coche comun";
            }
            else if (a <= datos.probabilidadCocheComun + datos.probabilidadCocheRaro)
            {
                coche = new Patron(rarezaOpciones.Unico, getClaveCochePatronRaro(), 600, 200);
                evento = "patron coche raro";
            }
            else continue;
            patrones.Add(coche);
            Analytics.CustomEvent(evento, new[]
            {
                new KeyValuePair<string, object>("coche: ", (int)coche.clavePatron),
                new KeyValuePair<string, object>("caja: ", datos.etiqueta),
            });
        }
        return patrones;
    }

    /// <summary>Upper bound of r in [1, 100] for Comun, Raro, Especial, Unico and Ilegal, by division; a dash of the odds table is an empty band.</summary>
    static readonly int[][] rarezaPorDivision =
    {
        //        Comun Raro Especial Unico Ilegal
        new[] {   98,  100,  100,     100,  100 }, // novato
        new[] {   95,   99,  100,     100,  100 }, // iniciado
        new[] {   80,   95,  100,     100,  100 }, // conocido
        new[] {   70,   90,   97,     100,  100 }, // buscado
        new[] {   50,   75,   95,     100,  100 }, // perseguido
        new[] {   40,   70,   90,      97,  100 }, // profesional_de_la_carretera
        new[] {   20,   50,   80,      95,  100 }, // maestro_de_la_carretera
        new[] {   10,   30,   60,      90,  100 }, // principe_de_la_carretera
        new[] {    0,   10,   40,      80,  100 }, // rey_de_la_carretera
        new[] {    0,    0,   20,      70,  100 }, // dios_de_la_carretera
    };

    public static rarezaOpciones getRarezaPatron(divisiones division)
    {
        int r = Rng.Range(1, 101);
        if (division < divisiones.novato || division > divisiones.dios_de_la_carretera) return rarezaOpciones.Comun;
        var cortes = rarezaPorDivision[(int)division - 1];
        for (int i = 0; i < cortes.Length; i++)
            if (r <= cortes[i]) return (rarezaOpciones)(i + 1);
        return rarezaOpciones.Ilegal;
    }

    /// <summary>Kind of a new piece pattern: a float in [0.1, 100] against the bands; transmission comes before suspension.</summary>
    public static clavePatron getClavePatron()
    {
        float x = Rng.Range(1f, 1000f) / 10f;
        if (x <= 16.7f) return clavePatron.CajaCambios;
        if (x <= 33.3f) return clavePatron.Carroceria;
        if (x <= 49.9f) return clavePatron.Frenos;
        if (x <= 66.5f) return clavePatron.Motor;
        if (x <= 83.1f) return clavePatron.Transmision;
        return clavePatron.Suspension;
    }

    public static clavePatron getClaveCochePatronComun() => Rng.Range(1, 101) switch
    {
        <= 25 => clavePatron.Sedan,
        <= 50 => clavePatron.Todocamino,
        <= 75 => clavePatron.Turismo,
        _ => clavePatron.Van,
    };

    public static clavePatron getClaveCochePatronRaro() => Rng.Range(1, 101) switch
    {
        <= 25 => clavePatron.Ambulancia,
        <= 50 => clavePatron.Taxi,
        <= 75 => clavePatron.Policia,
        _ => clavePatron.Deportivo,
    };

    // ---- Free-box timers and dates ----

    /// <summary>The one text form of stored dates, written and read the same on every device.</summary>
    public const string formatoFecha = "dd/MM/yyyy HH:mm:ss";

    public static string DateToString(DateTime fecha) => fecha.ToString(formatoFecha, CultureInfo.InvariantCulture);

    /// <summary>Parses a stored date; throws <see cref="FormatException"/> for a text not in <see cref="formatoFecha"/>.</summary>
    public static DateTime StringToDate(string texto) =>
        DateTime.ParseExact(texto ?? "", formatoFecha, CultureInfo.InvariantCulture, DateTimeStyles.None);

    public static bool TryStringToDate(string texto, out DateTime fecha) =>
        DateTime.TryParseExact(texto ?? "", formatoFecha, CultureInfo.InvariantCulture, DateTimeStyles.None, out fecha);

    /// <summary>True once the waiting time has passed since the stored opening; a damaged date must not lock the box, so it counts as available.</summary>
    public static bool cajaDisponible(string fechaGuardada, TimeSpan espera, string clave)
    {
        if (!TryStringToDate(fechaGuardada, out var abierta))
        {
            Debug.LogError("stored box date \"" + fechaGuardada + "\" under \"" + clave + "\" is not a date of the form " + formatoFecha + "; the box is treated as available");
            return true;
        }
        return (abierta + espera - Clock.Now).TotalSeconds <= 0;
    }
}
