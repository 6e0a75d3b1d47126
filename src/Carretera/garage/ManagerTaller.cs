/*
 * Runs the workshop's flows: the set methods remember a choice and refresh or open the next panel,
 * and crearCoche, crearPieza, cambiarPieza and cambiarColor carry it out. Each of those four
 * checks the save first, then makes its changes in a single ManagerBBDD action and returns if that
 * fails. Lists, coin labels, sound and panels are touched only after success, because they must
 * show what was stored. Result panels and lists read this component's public fields, so a field
 * has to be set before the panel or list that uses it is refreshed.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The workshop: making cars from three patterns of a kind and pieces from one pattern, changing a
/// car's piece (the car then stays in installation for the new piece's time) and painting.
/// </summary>
public sealed class ManagerTaller : Component
{
    public Patron patronACrear, cocheACrear;
    /// <summary>The piece made last (the result panel shows it).</summary>
    public Componente piezaCreada;

    /// <summary>
    /// A piece change is gathered in steps: the car, then the kind together with the piece to be
    /// replaced, then the new piece. cambiarPieza uses all of these except piezaAReemplazar, which
    /// it looks up afresh.
    /// </summary>
    public CocheBD cocheACambiarPieza;
    public clavePatron clavePiezaACambiar;
    public Componente piezaACambiar, piezaAReemplazar;

    public CochesExpositor cocheACambiarColor;
    public coloresCoches colorAPintar;

    /// <summary>Panels of the flows, opened in turn (set by the screen builder).</summary>
    public FadeGroup panelDetallesCrearPieza, panelDetallesResultadosPieza, panelDetallesCrearCoche, panelResultadoCoche,
        panelDetallesCambiarPieza, panelListaPiezas, panelDetallesInstalacion, panelDetallesCambiarColor, panelResultadoCambiarColor;

    ManagerBBDD bd => ManagerBBDD.Instance;
    /// <summary>
    /// Searched for on each use, inactive objects included; it can be null, hence the conditional
    /// calls on it.
    /// </summary>
    ManagerTienda tienda => GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true);
    static FXMenu fx => GameObject.FindObjectOfType<FXMenu>();

    /// <summary>
    /// A panel that was not assigned is skipped, so the rest of the flow still runs.
    /// </summary>
    static void abrir(FadeGroup g) { if (g != null) PantallasGaraje.Abrir(g, true); }
    static void cerrar(FadeGroup g) { if (g != null) PantallasGaraje.Abrir(g, false); }

    // ---- Making cars ----

    public void setCocheACrear(Patron patron)
    {
        cocheACrear = patron;
        GameObject.FindObjectOfType<ManagerPanelDetallesCrearCoche>(includeInactive: true)?.activar();
    }

    public void crearCoche(Patron patron)
    {
        // A second press before the lists are rebuilt finds the patterns gone and makes nothing.
        if (bd.getPatrones().Count(p => p.clavePatron == patron.clavePatron) < 3) return;
        // The price follows the rarity of the pattern passed in, not of the three that are used
        // up.
        int precio = ValoresGenericos.getPrecioCreacionCoche(patron.rareza);
        if (bd.getMonedasJugador() < precio)
        {
            PanelMensajes.Notificar(TextosGenericos.noHaySuficientesMonedas);
            // No car came of this press, so a result still open from an earlier one is closed.
            cerrar(panelResultadoCoche);
            return;
        }
        var modelo = ValoresGenericos.getNombreModeloPorPatron(patron.clavePatron);
        // The car starts with its model's own figures and in AzulBase, the colour whose picture
        // imagenDe falls back on for a model.
        var coche = new CocheAComprar(modelo, coloresCoches.AzulBase)
        {
            potencia = ValoresGenericos.getPotencia(modelo), velocidadMax = ValoresGenericos.getVelMax(modelo), manejo = ValoresGenericos.getManejo(modelo),
            dureza = ValoresGenericos.getDureza(modelo), freno = ValoresGenericos.getFreno(modelo), estabilidad = ValoresGenericos.getEstabilidad(modelo),
        };
        // Car, patterns and price are stored together, so a failure cannot take patterns without
        // giving a car. With four patterns of the kind one remains, and the next press stops at
        // the count, 1 being less than 3.
        if (!bd.Accion(u =>
        {
            u.insertarCoche(coche);
            // The first three of the kind in table order go, whichever rarity they have.
            foreach (var p in bd.getPatrones().Where(p => p.clavePatron == patron.clavePatron).Take(3)) u.borrarPatron(p.id);
            u.restarMonedas(precio);
        })) return;
        Listas.reiniciarCoches();
        Listas.reiniciar<ManagerVenderPatrones>();
        Listas.reiniciar<ManagerCrearCoches>();
        tienda?.actualizarTokens();
        fx?.playFabricar();
        Analytics.CustomEvent("coche creado", new[] { new KeyValuePair<string, object>("coche: ", (int)modelo) });
        abrir(panelResultadoCoche);
        GameObject.FindObjectOfType<ManagerPanelResultadoCoche>(includeInactive: true)?.activar();
        cerrar(panelDetallesCrearCoche);
    }

    // ---- Making pieces ----

    public void setPatronACrear(Patron patron)
    {
        patronACrear = patron;
        GameObject.FindObjectOfType<ManagerPanelDetallesCrearPieza>(includeInactive: true)?.activar();
    }

    /// <summary>
    /// Turns one pattern into one piece. Car patterns are refused, and so is a pattern no longer in
    /// the save, which is how a second press on the same pattern ends: the first deleted it by id.
    /// </summary>
    public void crearPieza(Patron patron)
    {
        if (!PiezaNueva.esPieza(patron.clavePatron) || bd.existePatronByID(patron.id) == 0) return;
        if (bd.getMonedasJugador() < patron.precioFabricacionMonedas)
        {
            PanelMensajes.Notificar(TextosGenericos.noHaySuficientesMonedas);
            return;
        }
        // Built before the action so that the very object stored is the one the result panel
        // shows; if the action fails it is simply dropped.
        var pieza = PiezaNueva.crear(patron, ValoresGenericos.getListaValoresFromRareza(patron.rareza));
        if (!bd.Accion(u =>
        {
            u.anadirPieza(pieza);
            u.borrarPatron(patron.id);
            u.restarMonedas(patron.precioFabricacionMonedas);
        })) return;
        // Must be set before iniciar below, which reads it to fill the result panel.
        piezaCreada = pieza;
        Listas.reiniciar<ManagerVenderPiezas>();
        Listas.reiniciar<ManagerCrearPiezas>();
        Listas.reiniciar<ManagerVenderPatrones>();
        fx?.playFabricar();
        tienda?.actualizarTokens();
        cerrar(panelDetallesCrearPieza);
        abrir(panelDetallesResultadosPieza);
        GameObject.FindObjectOfType<ManagerPanelResultadosPieza>(includeInactive: true)?.iniciar();
        Analytics.CustomEvent("pieza creada", new[] { new KeyValuePair<string, object>("pieza: ", (int)patron.clavePatron) });
    }

    // ---- Changing a piece ----

    public void setCocheACambiarPieza(CocheBD coche)
    {
        // The list's card may predate the last change to the car: its pieces are read again.
        cocheACambiarPieza = coche == null ? null : bd.getCoches().Find(c => c.id == coche.id) ?? coche;
        abrir(panelDetallesCambiarPieza);
        GameObject.FindObjectOfType<ManagerPanelDetallesCambiarPieza>(includeInactive: true)?.activar();
    }

    public void setClavePiezaAInstalar(clavePatron clave)
    {
        // Set before the list is rebuilt, since ManagerPanelListaPiezas.Construir reads it to pick
        // the spare pieces and lists none for a key that is not a piece.
        clavePiezaACambiar = clave;
        piezaAReemplazar = cocheACambiarPieza == null ? null : bd.buscarPieza(clave, idPieza(cocheACambiarPieza, clave));
        abrir(panelListaPiezas);
        Listas.reiniciar<ManagerPanelListaPiezas>();
    }

    public void setPiezaAInstalar(Componente pieza)
    {
        piezaACambiar = pieza;
        abrir(panelDetallesInstalacion);
        GameObject.FindObjectOfType<ManagerPanelDetallesInstalacion>(includeInactive: true)?.iniciar();
    }

    /// <summary>
    /// Gives the id of the piece a car carries for a kind. Any key without an arm of its own yields
    /// the transmission, so callers must pass piece kinds only.
    /// </summary>
    static int idPieza(CocheBD c, clavePatron k) => k switch
    {
        clavePatron.CajaCambios => c.idCajaCambios, clavePatron.Carroceria => c.idCarroceria, clavePatron.Frenos => c.idFrenos,
        clavePatron.Motor => c.idMotor, clavePatron.Suspension => c.idSuspension, _ => c.idTransmision,
    };

    /// <summary>Puts the chosen piece on the car at once, deletes the one it replaces (never the shared starting piece) and starts the installation.</summary>
    public void cambiarPieza()
    {
        var nueva = piezaACambiar;
        var k = clavePiezaACambiar;
        // The chosen piece must still be free: a second press, or a sale in between, changes nothing.
        if (cocheACambiarPieza == null || nueva == null || !bd.existePieza(k, nueva.id) || bd.buscarPieza(k, nueva.id).instalada != 0) return;
        // The piece replaced is the one the save has on the car now, not the one a panel opened earlier showed.
        var coche = bd.getCoches().Find(c => c.id == cocheACambiarPieza.id);
        if (coche == null) return;
        var vieja = bd.buscarPieza(k, idPieza(coche, k));
        var ahora = Clock.Now;
        // The end is fixed once, counted from the moment of confirming: a piece that takes 4
        // hours, confirmed at 10:00, is ready at 14:00.
        var fin = ahora.AddHours(ValoresGenericos.getTiempoInstalacionPieza(nueva.rareza));
        var prefs = ManagerPlayerPrefs.Instance;
        // These writes belong together: stored separately, a failure halfway could leave the car
        // pointing at a deleted piece, or changed without an installation end. The end time's key
        // finishes with the car's id, so several cars can be in installation at once.
        if (!bd.Accion(u =>
        {
            u.setPiezaCoche(k, coche.id, nueva.id);
            u.setPiezaInstalada(k, nueva.id);
            if (vieja != null && vieja.id != ValoresGenericos.idPiezasIniciales) u.borrarPieza(k, vieja.id);
            u.setInstalandoCoche(coche.id);
            u.preferencia(prefs.fechaFinInstalacionCoche + coche.id, ValoresGenericos.DateToString(fin));
        })) return;
        // Clearing the choice makes a further press stop at the null checks above until a car and
        // a piece are chosen again.
        piezaACambiar = null;
        cocheACambiarPieza = null;
        Listas.reiniciarCoches();
        Listas.reiniciar<ManagerVenderPiezas>();
        fx?.playFabricar();
        Analytics.CustomEvent("pieza cambiada", new[] { new KeyValuePair<string, object>("pieza: ", (int)k) });
        cerrar(panelDetallesInstalacion);
        cerrar(panelListaPiezas);
        cerrar(panelDetallesCambiarPieza);
    }

    // ---- Painting ----

    public void setCocheACambiarColor(CochesExpositor coche)
    {
        cocheACambiarColor = coche;
        // Hidden before the panel opens, because no colour is chosen for this car yet;
        // setColorAPintar activates the details once there is one.
        GameObject.FindObjectOfType<ManagerPanelDetallesCambiarColor>(includeInactive: true)?.ocultar();
        abrir(panelDetallesCambiarColor);
        GameObject.FindObjectOfType<ManagerColoresAElegir>(includeInactive: true)?.activar();
    }

    public void setColorAPintar(int color)
    {
        // The number must belong to a coloresCoches member, as the cast accepts any int.
        colorAPintar = (coloresCoches)color;
        abrir(panelResultadoCambiarColor);
        GameObject.FindObjectOfType<ManagerPanelDetallesCambiarColor>(includeInactive: true)?.activar();
    }

    public void cambiarColor()
    {
        if (cocheACambiarColor == null) return;
        // The price depends on the colour alone, and holding exactly that amount is enough.
        int precio = ValoresGenericos.getPrecioColor(colorAPintar);
        if (bd.getMonedasJugador() < precio) { PanelMensajes.Notificar(TextosGenericos.noHaySuficientesMonedas); return; }
        var coche = cocheACambiarColor;
        var color = colorAPintar;
        // Colour and payment are stored as one action, so the coins go only if the car is painted.
        if (!bd.Accion(u =>
        {
            u.cambiarColorCoche(coche.id, (int)color);
            u.restarMonedas(precio);
        })) return;
        tienda?.actualizarTokens();
        Listas.reiniciarCoches();
        fx?.playFabricar();
        Analytics.CustomEvent("coche pintado", new[] { new KeyValuePair<string, object>("color: ", (int)colorAPintar) });
        cerrar(panelResultadoCambiarColor);
        cerrar(panelDetallesCambiarColor);
    }
}
