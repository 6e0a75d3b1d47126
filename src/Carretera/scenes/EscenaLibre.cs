/*
 * Builds a free-drive scene from a map constructor: the built map supplies the start position, the
 * circuits and the list of traffic cars, and the rest is created around them. The camera, traffic,
 * HUD and pause panel come first and are then handed to an OfflineLibreManager, which runs the
 * scene from there. A damaged map ends in a placeholder scene. Escena gives the scene number for a
 * map.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>A free-drive scene: the map, its traffic, the player's car and the driving screen with pause.</summary>
public static class EscenaLibre
{
    /// <summary>The free-drive scene number of a map of the table.</summary>
    public static escenas Escena(int mapa) => MapasEscenas.escenaDe(mapa, modoDeJuego.offlineLibre);

    public static void Build(ConstructorMapa constructor)
    {
        MapaConstruido mapa;
        // The result is needed by nearly everything below, so a damaged map has to leave the
        // method here; other exceptions pass through to the caller.
        try { mapa = constructor.Construir(); }
        catch (Exception e) when (ConstructorMapa.EsMapaDanado(e))
        {
            // a missing or damaged map file: say so and offer the way back instead of an empty scene
            Debug.LogError("map " + constructor.mapa + " could not be built: " + e.Message);
            EscenaProvisional.Build(constructor.mapa, modoDeJuego.offlineLibre);
            return;
        }
        var mallas = new GameObject("ManagerMallas").AddComponent<ManagerMallas>();
        var colores = new GameObject("ManagerColores").AddComponent<ManagerColores>();

        var camObj = new GameObject("Camara") { tag = "MainCamera", layer = Capas.Camara };
        // The offset follows the world axes and not the heading of the start: a start at (100, 0,
        // 50) puts the camera at (100, 12, 30).
        camObj.transform.position = mapa.posInicial.position + new Vector3(0, 12, -20);
        var cam = camObj.AddComponent<Camera>();
        // Read after the map has been built; the 30 extra units keep the clipping edge behind the
        // end of the fog.
        cam.fieldOfView = 60; cam.farClipPlane = RenderSettings.fogEndDistance + 30;
        var chase = camObj.AddComponent<KRZ_Camera>();
        chase.lookAtHeight = 0.45f;
        camObj.AddComponent<AudioListener>();

        var trafico = new GameObject("TraficoCercano").AddComponent<TraficoCercano>();
        // The traffic component gets its circuits and root before the loop below adds cars to its
        // list.
        trafico.circuitos = mapa.preparado.circuitos; trafico.raiz = mapa.raizTrafico;
        foreach (var (contenedor, pos, dir, abierto) in mapa.trafico)
            trafico.coches.Add(CochesTrafico.Crear(mallas, colores, contenedor, pos, dir, (raiz, ia) =>
            {
                // This callback gives each traffic car a floating health bar: the canvas and the
                // bar inside it go to separate fields of its AI.
                ia.canvasHealthBar = BarraVidaFlotante.Crear(raiz, out var barra);
                ia.healthBar = barra;
                // The sound is bound only if the car already has its engine component when the
                // callback runs; it isn't looked up again later.
                if (raiz.GetComponent<SonidoMotor>() is SonidoMotor motor) ia.salidaAudio = motor.fijar;
            }, abierto));

        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("FondoTitulo", canvas.transform);
        fondo.Anchor(0, 0, 420, 104, 0, 0, 12, 12); fondo.color = Theme.PanelOver3D; fondo.cornerRadius = Theme.Radius;
        var titulo = UiBuilder.Label(fondo.transform, "Titulo", "", Theme.Heading, Theme.TextColor);
        // A map that isn't in the table gets no localized text, so the title stays empty.
        if (MapasEscenas.De(constructor.mapa) is FichaMapa ficha) titulo.gameObject.AddComponent<LocalizedText>().SetTexts(ficha.Nombre);
        titulo.Anchor(0, 0, 390, 36, 0, 0, 16, 10);
        var ayuda = UiBuilder.Translated(fondo.transform, "Ayuda", "libre_ayuda", Theme.Small, Theme.TextSecondary);
        ayuda.Anchor(0, 0, 390, 22, 0, 0, 16, 46);
        var vida = UiBuilder.Slider(fondo.transform, "HealthBar", 0, 100, 100);
        // The three rows fill the 104 high panel: title from 10 to 46, help from 46 to 68, and
        // this bar from 74 to 92, which leaves 12 units below it.
        vida.Anchor(0, 0, 388, 18, 0, 0, 16, 74);
        vida.interactable = false; vida.fillColor = Theme.Success;
        vida.gameObject.tag = "HealthBar";

        var tablero = Velocimetro.Crear(canvas.transform, canvas.gameObject);

        ControlesPantalla.Crear(canvas.transform);
        HudRadio.Crear(canvas.transform);

        // This object is active when the component is added, and the fields are filled further
        // down, so code that runs on adding can't rely on them. The manager has to exist this
        // early because the pause button and the pause panel bind to its methods.
        var manager = new GameObject("OfflineLibreManager").AddComponent<OfflineLibreManager>();
        var pausa = UiBuilder.Button(canvas.transform, "botonPausa", "carreraPausa", ButtonStyle.Outlined, 0, Theme.Small);
        pausa.Anchor(1, 0, 160, 40, 1, 0, -24, 20);
        pausa.onClick.AddListener(manager.pausar);

        var espera = UiBuilder.Panel(canvas.transform, "panelEspera", Theme.Background, 0);
        espera.Fill();
        UiBuilder.Translated(espera.transform, "Texto", "libre_esperando", Theme.Heading, Theme.TextColor, TextAlign.Center).Anchor(0.5f, 0.5f, 800, 48);

        // Looked up on the canvas, so it must come after the Crear calls above that fill it.
        var sonido = canvas.gameObject.GetComponent<PanelSonidoCarrera>();
        var panel = PanelPausa.Crear(canvas.transform, sonido, new PanelPausa.Salida("botonVolverMenu", "volverAlMenu", manager.volverAlMenu));

        manager.posInicial = mapa.posInicial;
        manager.panelEspera = espera.gameObject;
        // The manager opens and closes the pause panel through these delegates, and the panel's
        // exit button calls back into volverAlMenu.
        manager.panelPausa = panel.grupo.gameObject; manager.abrirPausa = panel.Abrir; manager.cerrarPausa = panel.Continuar;
        manager.managerMallas = mallas; manager.managerColores = colores;
        manager.camaraPersecucion = chase; manager.dashboard = tablero;
        manager.audioCarHit = Sonidos.GolpeCoche;
        // The car passed in must already have a CocheCreado, since its wheels are read without a
        // check.
        manager.alCrearJugador = coche => SonidosCoche.Montar(coche, coche.GetComponent<CocheCreado>().ruedas);
        manager.alVolver = () => ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
    }
}
