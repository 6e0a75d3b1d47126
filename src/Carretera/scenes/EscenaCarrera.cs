/*
 * Assembles a race scene in code, offline or online. Construir runs the caller's map builder
 * first, then creates the mesh and colour managers, the camera, the HUD and the hidden cards, and
 * last the race manager, which is wired to them while its object is inactive and then switched on.
 * The online manager is wired in ConstruirOnline, the offline one at the end of Construir. If the
 * map can't be built, a placeholder scene is built instead and the result is null. Camara,
 * Conduccion, Panel and Pausa also serve the time trial scene.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>An offline race scene: the map, the car templates, the chase camera, the race HUD and panels, and the race manager.</summary>
public static class EscenaCarrera
{
    /// <summary>Builds the race scene over the scenery and routes <paramref name="construirMapa"/> lays out.</summary>
    public static OfflineRaceManager Build(escenas escena, Action construirMapa) => Construir(escena, construirMapa) as OfflineRaceManager;

    /// <summary>Builds a race scene, offline or online by the scene's number; the race manager it holds.</summary>
    public static Component Construir(escenas escena, Action construirMapa)
    {
        // The mode comes from the scene number alone: a scene that isn't a two-player online race
        // is built as an offline one.
        bool online = MapasEscenas.modoDe(escena) is modoDeJuego.onlineRace2Players;
        // The map goes first, so when it fails none of the managers or widgets below exist beside
        // the placeholder scene. Only exceptions that EsMapaDanado accepts are handled here;
        // others go on to the caller.
        try { construirMapa(); }
        catch (Exception e) when (ConstructorMapa.EsMapaDanado(e))
        {
            // a missing or damaged map file: say so and offer the way back instead of a race on nothing
            Debug.LogError("map " + MapasEscenas.mapaDe(escena) + " could not be built: " + e.Message);
            EscenaProvisional.Build(MapasEscenas.mapaDe(escena), online ? modoDeJuego.onlineRace2Players : modoDeJuego.offlineRace);
            // Null tells the caller that there is no race manager in this scene; Build's cast
            // passes it on unchanged.
            return null;
        }

        var mallas = new GameObject("ManagerMallas").AddComponent<ManagerMallas>();
        var colores = new GameObject("ManagerColores").AddComponent<ManagerColores>();
        // These car templates get a hook that fits out the root of a car. The flag is tested here,
        // during wiring, so every template in the list gets the same kind of hook: the multiplayer
        // fitting online, the AI fitting with an engine sound offline.
        foreach (var p in new[] { mallas.IASedan, mallas.IATodocamino, mallas.IATurismo, mallas.IAVan, mallas.IAAmbulancia, mallas.IAPolicia, mallas.IATaxi, mallas.IADeportivo })
            p.alCrear = online ? raiz => CochesMultiplayer.Montar(raiz) : raiz =>
            {
                var ia = CochesIA.Montar(raiz);
                var motor = raiz.GetComponent<SonidoMotor>();
                // While motor is null the component is looked up again at each call, so one added
                // to the car after this hook ran is still found. Once found it stays in this car's
                // own closure, and until then the call does nothing.
                ia.sonidoMotor = (v, t) => (motor ??= raiz.GetComponent<SonidoMotor>())?.fijar(v, t);
            };

        var (cam, chase) = Camara();
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var c = canvas.transform;

        // Place and small map, top left.
        var fondoPos = UiBuilder.Panel(c, "FondoPosicion", Theme.PanelOver3D, Theme.Radius, false);
        fondoPos.Anchor(0, 0, 220, 56, 0, 0, 24, 20);
        var posicion = UiBuilder.Translated(fondoPos.transform, "Posicion", "carreraPosicionEnVivo", Theme.Heading, Theme.TextColor, TextAlign.Center);
        posicion.Fill(8, 4, 8, 4);
        var mapa = Widget.Create<MapaRuta>("Mapa", c);
        // The place panel above runs from y 20 to 76, so starting at 86 leaves a gap of 10 units.
        mapa.Anchor(0, 0, 220, 150, 0, 0, 24, 86);

        var (cuenta, tablero, botonPausa, sonidoPanel) = Conduccion(canvas);

        // Result and broken-car panels.
        var fin = Panel(c, "PanelFinCarrera", out var tarjetaFin, 520, 380);
        UiBuilder.Translated(tarjetaFin, "Titulo", "carreraTerminada", Theme.Title, Theme.TextColor, TextAlign.Center).Anchor(0.5f, 0, 460, 60, 0.5f, 0, 0, 20);
        UiBuilder.Translated(tarjetaFin, "EtiquetaPosicion", "carreraPosicionFinal", Theme.Heading, Theme.TextSecondary).Anchor(0, 0, 260, 44, 0, 0, 48, 100);
        var textoPos = UiBuilder.Label(tarjetaFin, "TextoPosicionFinal", "", Theme.Title, Theme.Accent, TextAlign.Right);
        // Anchored to the right edge with the same margin of 48 as the label has on the left. On
        // the 520 wide card the label covers 48 to 308 and this value 312 to 472, so widening
        // either one makes them overlap.
        textoPos.Anchor(1, 0, 160, 44, 1, 0, -48, 100);
        UiBuilder.Translated(tarjetaFin, "EtiquetaMonedas", "carreraMonedas", Theme.Heading, Theme.TextSecondary).Anchor(0, 0, 260, 40, 0, 0, 48, 160);
        var textoMonedas = UiBuilder.Label(tarjetaFin, "TextoRecompensa", "", Theme.Heading, Theme.TextColor, TextAlign.Right);
        textoMonedas.Anchor(1, 0, 160, 40, 1, 0, -48, 160);
        UiBuilder.Translated(tarjetaFin, "EtiquetaPuntos", "carreraPuntos", Theme.Heading, Theme.TextSecondary).Anchor(0, 0, 260, 40, 0, 0, 48, 210);
        var textoPuntos = UiBuilder.Label(tarjetaFin, "TextoPuntos", "", Theme.Heading, Theme.TextColor, TextAlign.Right);
        textoPuntos.Anchor(1, 0, 160, 40, 1, 0, -48, 210);
        var volverFin = UiBuilder.Button(tarjetaFin, "botonVolverFin", "volverAlMenu", ButtonStyle.Filled);
        volverFin.Anchor(0.5f, 1, 224, 56, 0.5f, 1, 124, -28); volverFin.isCancel = true;

        var roto = Panel(c, "PanelCocheRoto", out var tarjetaRoto, 520, 300);
        UiBuilder.Translated(tarjetaRoto, "Titulo", "carreraCocheRoto", Theme.Title, Theme.Danger, TextAlign.Center).Anchor(0.5f, 0, 460, 60, 0.5f, 0, 0, 20);
        UiBuilder.Translated(tarjetaRoto, "EtiquetaPuntos", "carreraPuntos", Theme.Heading, Theme.TextSecondary).Anchor(0, 0, 260, 40, 0, 0, 48, 120);
        var textoRoto = UiBuilder.Label(tarjetaRoto, "TextoPorCocheRoto", "", Theme.Heading, Theme.TextColor, TextAlign.Right);
        textoRoto.Anchor(1, 0, 160, 40, 1, 0, -48, 120);
        var volverRoto = UiBuilder.Button(tarjetaRoto, "botonVolverRoto", "volverAlMenu", ButtonStyle.Filled);
        volverRoto.Anchor(0.5f, 1, 224, 56, 0.5f, 1, 124, -28); volverRoto.isCancel = true;
        // The last argument is false online, where the race goes on under its replay, and true
        // offline.
        var repeticion = PanelRepeticion.Construir(canvas, cam, chase, colores, !online);

        // Unlike the cards made by Panel, this cover is left active, so it hides the scene from
        // the start; the race manager receives it as panelEspera.
        var espera = UiBuilder.Panel(c, "PanelEspera", Theme.Background, 0);
        espera.Fill();
        UiBuilder.Translated(espera.transform, "Texto", "cargando", Theme.Heading, Theme.TextSecondary, TextAlign.Center).Anchor(0.5f, 0.5f, 600, 60);

        if (online)
        {
            // The small map follows the offline field of cars; the online race shows its place only.
            mapa.gameObject.SetActive(false);
            var om = ConstruirOnline(c, mallas, colores, espera.gameObject, fin, textoPos, textoMonedas, textoPuntos, roto, textoRoto, cuenta, chase, tablero,
            botonPausa, volverFin, volverRoto, sonidoPanel);
            // ConstruirOnline has already activated the manager by now. This field and avisoSala
            // below are therefore not yet set for code that runs during activation.
            om.textoPosicion = posicion.GetComponent<LocalizedText>();
            // the online race drives on under its replay
            repeticion.vivos = () => om.Rivales.Select(r => r.gameObject).Append(om.cocheBaseJugador);
            // The route line is passed as a function, so it is read when the replay asks for it
            // and not now; it gives null as long as the manager has no progreso.
            BotonesRepeticion(tarjetaFin, tarjetaRoto, repeticion, om.Repeticion, () => om.progreso?.Puntos);
            // Under the health bar: the room lost mid-race is said here, without stopping the car.
            var aviso = UiBuilder.Panel(c, "AvisoSala", Theme.PanelOver3D, Theme.Radius, false);
            // The health bar ends at 20 + 48 = 68, so 76 leaves 8 units between the two.
            aviso.Anchor(0.5f, 0, 560, 48, 0.5f, 0, 0, 76);
            var textoAviso = UiBuilder.Translated(aviso.transform, "Texto", "online_fallo_Perdida", Theme.Body, Theme.Danger, TextAlign.Center);
            textoAviso.Fill(12, 0, 12, 0);
            aviso.gameObject.SetActive(false);
            // The manager is given the text and not the panel, yet it is the text's parent that
            // was hidden just above: the notice shows only once that parent is active.
            om.avisoSala = textoAviso.GetComponent<LocalizedText>();
            return om;
        }

        var gestor = new GameObject("OfflineRaceManager");
        // Kept inactive while the manager and its HUD are filled in, so they don't start with half
        // of their references. A new field they need at start-up has to be set before the
        // SetActive(true) below.
        gestor.SetActive(false);
        var m = gestor.AddComponent<OfflineRaceManager>();
        m.managerMallas = mallas; m.managerColores = colores;
        m.panelEspera = espera.gameObject;
        m.panelFinCarrera = fin; m.textoPosicionFinal = textoPos; m.textoCantidadRecompensa = textoMonedas; m.textoCantidadPuntos = textoPuntos;
        m.panelCocheRoto = roto; m.textoCantidadPorCocheRoto = textoRoto;
        m.textoCuentaAtras = cuenta;
        m.camaraPersecucion = chase; m.dashboard = tablero;
        m.audioCarHit = Sonidos.GolpeCoche;
        m.alVolver = () => ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
        // Runs when the manager hands over the player's car, which must already carry a
        // CocheCreado: its wheels are read here without a null check.
        m.alCrearJugador = coche => SonidosCoche.Montar(coche, coche.GetComponent<CocheCreado>().ruedas);
        // A function and not a list, because the cars are looked up when the replay needs them:
        // the opponents first, then the player's car.
        repeticion.vivos = () => m.Oponentes.Append(m.cocheBaseJugador);
        BotonesRepeticion(tarjetaFin, tarjetaRoto, repeticion, m.Repeticion, () => m.progreso?.Puntos);
        var hud = gestor.AddComponent<HudCarrera>();
        hud.manager = m; hud.textoPosicion = posicion.GetComponent<LocalizedText>();
        // The map widget was created long before the manager, so it gets its reference only here.
        mapa.manager = m;
        var pausa = Pausa(c, sonidoPanel, m.rendirse);
        // Panel and manager work in both directions: the panel asks puedePausar whether it may
        // open, and the manager opens and closes the panel through the two delegates set next.
        pausa.puedeAbrir = () => m.puedePausar;
        m.panelPausa = pausa.grupo.gameObject; m.abrirPausa = pausa.Abrir; m.cerrarPausa = pausa.Continuar;
        // Activation comes after the pause panel is connected, so that the manager's start-up code
        // finds its fields filled.
        gestor.SetActive(true);

        // The manager's own Pause is bound and not the panel's Abrir, so the button goes through
        // the manager first.
        botonPausa.onClick.AddListener(m.Pause);
        volverFin.onClick.AddListener(m.volverAlMenuInicial);
        volverRoto.onClick.AddListener(m.volverAlMenuInicial);
        return m;
    }

    // "Ver repetición" on the result and broken-car cards, beside their way back.
    static void BotonesRepeticion(Transform tarjetaFin, Transform tarjetaRoto, ReproductorRepeticion rep, Func<Repeticion> grabacion, Func<IReadOnlyList<Vector3>> linea)
    {
        // The replay button mirrors the way back. Both are 224 wide, at -124 and +124 from the
        // centre, so they span -236 to -12 and 12 to 236, with 24 units between them and 24 to
        // each edge of the 520 wide card.
        foreach (var (tarjeta, nombre) in new[] { (tarjetaFin, "botonRepeticionFin"), (tarjetaRoto, "botonRepeticionRoto") })
            PanelRepeticion.Boton(tarjeta, nombre, rep, grabacion, linea).Anchor(0.5f, 1, 224, 56, 0.5f, 1, -124, -28);
    }

    /// <summary>The chase camera of a driving screen, with the listener.</summary>
    internal static (Camera cam, KRZ_Camera chase) Camara()
    {
        var camObj = new GameObject("Camara") { tag = "MainCamera", layer = Capas.Camara };
        var cam = camObj.AddComponent<Camera>();
        // The far plane lies 30 units beyond the end of the fog, so scenery is fully fogged before
        // it is clipped: fog ending at 300 gives 330. The distance is read once, so fog settings
        // have to be in place before this call, and a later change doesn't move the plane.
        cam.fieldOfView = 60; cam.farClipPlane = RenderSettings.fogEndDistance + 30;
        var chase = camObj.AddComponent<KRZ_Camera>();
        chase.lookAtHeight = 0.45f;
        camObj.AddComponent<Carretera.Engine.Audio.AudioListener>();
        return (cam, chase);
    }

    /// <summary>What every race screen shows of the car: health, countdown, speedometer, on-screen controls, and the pause, mirror, sound and radio at the top right.</summary>
    internal static (Text cuenta, KRZ_Dashboard tablero, Button pausa, PanelSonidoCarrera sonido) Conduccion(Canvas canvas)
    {
        var c = canvas.transform;
        // Health, top centre; the race finds it by its tag.
        var vida = UiBuilder.Panel(c, "Vida", Theme.PanelOver3D, Theme.Radius, false);
        vida.Anchor(0.5f, 0, 360, 48, 0.5f, 0, 0, 20);
        var etiquetaVida = UiBuilder.Translated(vida.transform, "Etiqueta", "carreraSalud", Theme.Small, Theme.TextSecondary);
        etiquetaVida.At(12, 0, 80, 48);
        var barra = UiBuilder.Slider(vida.transform, "HealthBar", 0, 100, 100);
        barra.gameObject.tag = "HealthBar";
        // A slider used as a gauge: the player can't drag it, and it starts full at 100 of 100.
        barra.interactable = false; barra.fillColor = Theme.Success;
        // The left inset of 92 is where the label ends (12 + 80). With 14 on the other sides, the
        // bar is 254 by 20 inside the 360 by 48 panel.
        barra.Fill(92, 14, 14, 14);

        var cuenta = UiBuilder.Label(c, "CuentaAtras", "4", Theme.Countdown, Theme.Accent, TextAlign.Center);
        cuenta.Anchor(0.5f, 0.4f, 300, 140);

        var tablero = Velocimetro.Crear(c, canvas.gameObject);

        ControlesPantalla.Crear(c);

        var botonPausa = UiBuilder.Button(c, "botonPausa", "carreraPausa", ButtonStyle.Outlined, 0, Theme.Small);
        // First of the right-hand column. The buttons are 40 high and start at 20, 64 and 108, 4
        // units apart; the radio follows at 156, 8 below the last one's end at 148.
        botonPausa.Anchor(1, 0, 160, 40, 1, 0, -24, 20);
        var botonEspejo = UiBuilder.Button(c, "botonRetrovisor", "carreraRetrovisor", ButtonStyle.Outlined, 0, Theme.Small);
        botonEspejo.Anchor(1, 0, 160, 40, 1, 0, -24, 64);
        var espejo = botonEspejo.gameObject.AddComponent<Retrovisor>();
        espejo.boton = botonEspejo;

        HudRadio.Crear(c);
        // The sound panel, its button and the radio panel aren't created directly here but looked
        // up on the canvas, so these lookups must stay below the Crear calls that fill it.
        var sonidoPanel = canvas.gameObject.GetComponent<PanelSonidoCarrera>();
        var botonSonido = UiFind.Find<Button>("MainCanvas/botonSonido");
        // The lookup may give null, and then the placing is skipped; the same goes for the radio
        // panel.
        botonSonido?.Anchor(1, 0, 160, 40, 1, 0, -24, 108);
        var fondoRadio = UiFind.Find<Image>("MainCanvas/Radio");
        fondoRadio?.Anchor(1, 0, 380, 76, 1, 0, -24, 156);
        return (cuenta, tablero, botonPausa, sonidoPanel);
    }

    /// <summary>The driving screen's pause panel, whose leave button gives up the race.</summary>
    internal static PanelPausa Pausa(Transform canvas, PanelSonidoCarrera sonido, Action rendirse, string clave = "carreraRendirse") =>
        PanelPausa.Crear(canvas, sonido, new PanelPausa.Salida("botonRendirse", clave, rendirse));

    /// <summary>
    /// Follows the same order as the offline end of Construir: inactive object, fields, pause
    /// panel, activation, button listeners. The widgets come in as parameters because Construir has
    /// already made them for both modes.
    /// </summary>
    static OnlineRaceManager ConstruirOnline(Transform canvas, ManagerMallas mallas, ManagerColores colores, GameObject espera, GameObject fin, Text textoPos, Text textoMonedas, Text textoPuntos,
        GameObject roto, Text textoRoto, Text cuenta, KRZ_Camera chase, KRZ_Dashboard tablero,
        Button botonPausa, Button volverFin, Button volverRoto, PanelSonidoCarrera sonidoPanel)
    {
        var gestor = new GameObject("OnlineRaceManager");
        gestor.SetActive(false);
        var m = gestor.AddComponent<OnlineRaceManager>();
        m.managerMallas = mallas; m.managerColores = colores;
        m.panelEspera = espera;
        m.panelFinCarrera = fin; m.textoPosicionFinal = textoPos; m.textoCantidadRecompensa = textoMonedas; m.textoCantidadPuntos = textoPuntos;
        m.panelCocheRoto = roto; m.textoCantidadPorCocheRoto = textoRoto;
        m.textoCuentaAtras = cuenta;
        m.camaraPersecucion = chase; m.dashboard = tablero;
        m.alCrearJugador = coche => SonidosCoche.Montar(coche, coche.GetComponent<CocheCreado>().ruedas);
        // A rival gets an engine sound only, while the player's car gets the full set that
        // SonidosCoche mounts with its wheels.
        m.alCrearRival = coche => coche.AddComponent<SonidoMotor>();
        var pausa = Pausa(canvas, sonidoPanel, m.rendirse);
        // An online race can't be frozen from one side, so opening this panel leaves time running;
        // the manager is told of opening and closing through the two callbacks below.
        pausa.pararTiempo = false;
        pausa.puedeAbrir = () => m.puedePausar;
        pausa.alAbrir = m.alAbrirPausa; pausa.alCerrar = m.alCerrarPausa;
        m.panelPausa = pausa.grupo.gameObject; m.abrirPausa = pausa.Abrir; m.cerrarPausa = pausa.Continuar;
        gestor.SetActive(true);

        botonPausa.onClick.AddListener(m.Pause);
        volverFin.onClick.AddListener(m.volverAlMenuInicial);
        volverRoto.onClick.AddListener(m.volverAlMenuInicial);
        return m;
    }

    /// <summary>A modal panel over the race, hidden: a dark cover with a card in the middle.</summary>
    internal static GameObject Panel(Transform canvas, string nombre, out Transform tarjeta, float w, float h)
    {
        var cubierta = UiBuilder.Panel(canvas, nombre, Color.Black.WithAlpha(0.55f), 0);
        cubierta.Fill();
        // The cover fills the canvas and carries the modal group, while the card is its child.
        // Callers put their widgets on the card they get through the out parameter, but show or
        // hide the cover that is returned, which takes the card with it.
        cubierta.gameObject.AddComponent<FadeGroup>().modal = true;
        var t = UiBuilder.Panel(cubierta.transform, "Tarjeta", Theme.Panel, Theme.Radius, false);
        t.Anchor(0.5f, 0.5f, w, h);
        tarjeta = t.transform;
        cubierta.gameObject.SetActive(false);
        return cubierta.gameObject;
    }
}
