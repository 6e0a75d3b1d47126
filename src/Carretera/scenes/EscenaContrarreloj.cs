/*
 * Builds the time trial scene around a ContrarrelojManager, borrowing the camera, driving
 * controls, cards and pause panel from EscenaCarrera. Construir lays out the map, creates the
 * widgets, then fills in the manager and its HUD on an inactive object and activates it. When a
 * run ends, the manager's alTerminar callback leads to Publicar, which sends the ghost to the
 * online times and reports the outcome through the HUD. A map that can't be built gives a
 * placeholder scene and a null result.
 */
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>A time trial scene: the map, the player's car alone, the chase camera, the clock and splits, the finish and broken-car cards, the replay.</summary>
public static class EscenaContrarreloj
{
    public static ContrarrelojManager Construir(escenas escena, Action construirMapa)
    {
        int numeroMapa = MapasEscenas.mapaDe(escena);
        // Nothing else has been created at this point, so a damaged map leaves only the
        // placeholder built below beside whatever the map builder had made. Other exceptions are
        // not caught.
        try { construirMapa(); }
        catch (Exception e) when (ConstructorMapa.EsMapaDanado(e))
        {
            Debug.LogError("map " + numeroMapa + " could not be built: " + e.Message);
            EscenaProvisional.Build(numeroMapa, modoDeJuego.contrarreloj);
            return null;
        }

        var mallas = new GameObject("ManagerMallas").AddComponent<ManagerMallas>();
        var colores = new GameObject("ManagerColores").AddComponent<ManagerColores>();
        var (cam, chase) = EscenaCarrera.Camara();
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var c = canvas.transform;

        // The clock and the gates passed, top left; what the run is against under it.
        var fondoReloj = UiBuilder.Panel(c, "FondoReloj", Theme.PanelOver3D, Theme.Radius, false);
        fondoReloj.Anchor(0, 0, 260, 96, 0, 0, 24, 20);
        UiBuilder.Translated(fondoReloj.transform, "Etiqueta", "contrarrelojTiempo", Theme.Small, Theme.TextSecondary).At(16, 8, 120, 24);
        var reloj = UiBuilder.Label(fondoReloj.transform, "Reloj", "0:00,00", Theme.Title, Theme.TextColor);
        reloj.At(16, 30, 228, 56);
        UiBuilder.Translated(fondoReloj.transform, "EtiquetaPuertas", "contrarrelojPuertas", Theme.Small, Theme.TextSecondary, TextAlign.Right).At(124, 8, 84, 24);
        var puertas = UiBuilder.Label(fondoReloj.transform, "Puertas", "0/0", Theme.Small, Theme.TextColor, TextAlign.Right);
        puertas.At(204, 8, 40, 24);
        var fondoReferencia = UiBuilder.Panel(c, "FondoReferencia", Theme.PanelOver3D, Theme.Radius, false);
        // The clock panel ends at 20 + 96 = 116, so this one starts 8 units below it.
        fondoReferencia.Anchor(0, 0, 360, 40, 0, 0, 24, 124);
        var referencia = UiBuilder.Label(fondoReferencia.transform, "Referencia", "", Theme.Small + 2, Theme.TextColor);
        referencia.Fill(16, 0, 16, 0);

        var (cuenta, tablero, botonPausa, sonidoPanel) = EscenaCarrera.Conduccion(canvas);

        // The split at the last gate, under the health bar.
        var parcial = UiBuilder.Panel(c, "Parcial", Theme.PanelOver3D, Theme.Radius, false);
        // Starts at 76 because the health bar made by Conduccion ends at 68.
        parcial.Anchor(0.5f, 0, 360, 56, 0.5f, 0, 0, 76);
        var textoParcial = UiBuilder.Label(parcial.transform, "TiempoParcial", "", Theme.Heading, Theme.TextColor);
        textoParcial.At(20, 0, 170, 56);
        var difParcial = UiBuilder.Label(parcial.transform, "DiferenciaParcial", "", Theme.Heading, Theme.Success, TextAlign.Right);
        difParcial.At(170, 0, 170, 56);

        var fin = EscenaCarrera.Panel(c, "PanelFinContrarreloj", out var tarjetaFin, 560, 420);
        UiBuilder.Translated(tarjetaFin, "Titulo", "contrarrelojTerminada", Theme.Title, Theme.TextColor, TextAlign.Center).Anchor(0.5f, 0, 500, 60, 0.5f, 0, 0, 20);
        // Collects the widgets that make sense only when there is a time to compare with, so the
        // HUD can treat them as one group, apart from the message for a first time.
        var filasReferencia = new List<GameObject>();
        // Adds one row to the finish card, with a translated label on the left and an empty value
        // on the right, and returns the value for the HUD to fill. It captures tarjetaFin and
        // filasReferencia.
        Text Fila(string nombre, string clave, float y, float tamano)
        {
            var etiqueta = UiBuilder.Translated(tarjetaFin, "Etiqueta" + nombre, clave, Theme.Heading, Theme.TextSecondary);
            etiqueta.Anchor(0, 0, 280, 44, 0, 0, 48, y);
            var t = UiBuilder.Label(tarjetaFin, "Texto" + nombre, "", tamano, Theme.TextColor, TextAlign.Right);
            t.Anchor(1, 0, 200, 44, 1, 0, -48, y);
            // The row of the run's own time stays out of the group. The other two rows add a label
            // and a value each, so the list ends with four objects.
            if (nombre != "Tiempo") filasReferencia.AddRange(new[] { etiqueta.gameObject, t.gameObject });
            return t;
        }
        var finTiempo = Fila("Tiempo", "contrarrelojTiempo", 96, Theme.Title);
        var finReferencia = Fila("Referencia", "contrarrelojReferencia", 150, Theme.Heading);
        var finDiferencia = Fila("Diferencia", "contrarrelojDiferencia", 200, Theme.Heading);
        var record = UiBuilder.Translated(tarjetaFin, "NuevoRecord", "contrarrelojRecord", Theme.Heading, Theme.Accent, TextAlign.Center);
        record.Anchor(0.5f, 0, 500, 40, 0.5f, 0, 0, 244);
        var primero = UiBuilder.Translated(tarjetaFin, "PrimerTiempo", "contrarrelojPrimerTiempo", Theme.Body, Theme.TextSecondary, TextAlign.Center);
        primero.Anchor(0.5f, 0, 500, 28, 0.5f, 0, 0, 284);
        var online = UiBuilder.Label(tarjetaFin, "EstadoOnline", "", Theme.Small, Theme.TextSecondary, TextAlign.Center);
        // The lines are stacked without slack: the record from 244 to 284, the first-time message
        // to 312, this one to 336. The buttons, 56 high and 28 above the bottom of the 420 high
        // card, start at 420 - 28 - 56 = 336, so another line needs a taller card.
        online.Anchor(0.5f, 0, 500, 24, 0.5f, 0, 0, 312);

        var roto = EscenaCarrera.Panel(c, "PanelCocheRoto", out var tarjetaRoto, 560, 280);
        UiBuilder.Translated(tarjetaRoto, "Titulo", "carreraCocheRoto", Theme.Title, Theme.Danger, TextAlign.Center).Anchor(0.5f, 0, 500, 60, 0.5f, 0, 0, 20);
        var textoRoto = UiBuilder.Translated(tarjetaRoto, "Texto", "contrarrelojRotoTexto", Theme.Body, Theme.TextSecondary, TextAlign.Center);
        textoRoto.Anchor(0.5f, 0, 500, 60, 0.5f, 0, 0, 96); textoRoto.wrap = true;
        var repeticion = PanelRepeticion.Construir(canvas, cam, chase, colores, true);

        var espera = UiBuilder.Panel(c, "PanelEspera", Theme.Background, 0);
        espera.Fill();
        UiBuilder.Translated(espera.transform, "Texto", "cargando", Theme.Heading, Theme.TextSecondary, TextAlign.Center).Anchor(0.5f, 0.5f, 600, 60);

        var gestor = new GameObject("ContrarrelojManager");
        // Inactive until the manager, the HUD and the pause panel are all connected, so neither
        // component starts with missing references.
        gestor.SetActive(false);
        var m = gestor.AddComponent<ContrarrelojManager>();
        m.mapa = numeroMapa;
        m.managerMallas = mallas; m.managerColores = colores;
        m.panelEspera = espera.gameObject; m.panelFin = fin; m.panelRoto = roto;
        m.textoCuentaAtras = cuenta;
        m.camaraPersecucion = chase; m.dashboard = tablero;
        m.audioCarHit = Sonidos.GolpeCoche;
        m.alVolver = () => ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
        // Another attempt selects this same scene again, using the captured scene number, and
        // doesn't reset the run in place.
        m.alRepetir = () => ManagerEscenas.Instance.seleccionarEscena(escena);
        m.alCrearJugador = coche => SonidosCoche.Montar(coche, coche.GetComponent<CocheCreado>().ruedas);
        // Evaluated at each request, since both the car and the ghost can be missing: the null
        // entries are dropped, so a run without a ghost yields the player's car alone.
        repeticion.vivos = () => new[] { m.cocheBaseJugador, m.reproductorFantasma?.gameObject }.Where(o => o != null);

        // Both cards get the same three buttons, told apart by the name suffix. At 160 wide and
        // centred on -176, 0 and 176, they span -256 to -96, -80 to 80 and 96 to 256: 16 units
        // between them and 24 to each edge of the 560 wide card.
        foreach (var (tarjeta, sufijo) in new[] { (tarjetaFin, "Fin"), (tarjetaRoto, "Roto") })
        {
            PanelRepeticion.Boton(tarjeta, "botonRepeticion" + sufijo, repeticion, m.Repeticion, () => m.progreso?.Puntos).Anchor(0.5f, 1, 160, 56, 0.5f, 1, -176, -28);
            var otra = UiBuilder.Button(tarjeta, "botonOtraVez" + sufijo, "contrarrelojOtraVez", ButtonStyle.Outlined);
            otra.Anchor(0.5f, 1, 160, 56, 0.5f, 1, 0, -28);
            otra.onClick.AddListener(m.repetir);
            var volver = UiBuilder.Button(tarjeta, "botonVolver" + sufijo, "volverAlMenu", ButtonStyle.Filled);
            volver.Anchor(0.5f, 1, 160, 56, 0.5f, 1, 176, -28); volver.isCancel = true;
            volver.onClick.AddListener(m.volverAlMenu);
        }

        // The HUD shares the manager's object, so it stays inactive with it and both are switched
        // on together.
        var hud = gestor.AddComponent<HudContrarreloj>();
        hud.manager = m;
        hud.reloj = reloj; hud.puertas = puertas; hud.referencia = referencia;
        hud.grupoParcial = parcial.gameObject; hud.parcial = textoParcial; hud.diferenciaParcial = difParcial;
        hud.finTiempo = finTiempo; hud.finReferencia = finReferencia; hud.finDiferencia = finDiferencia;
        hud.finRecord = record.gameObject; hud.finSinReferencia = primero.gameObject; hud.filasReferencia = filasReferencia.ToArray();
        hud.estadoOnline = online;
        // Only the ghost of the finished run is used; the callback's second argument is ignored.
        m.alTerminar = (f, _) => Publicar(hud, f);
        // Reuses the race's pause panel, but its leave button goes back to the menu under a text
        // of its own.
        var pausa = EscenaCarrera.Pausa(c, sonidoPanel, m.volverAlMenu, "contrarrelojAbandonar");
        pausa.puedeAbrir = () => m.puedePausar;
        m.abrirPausa = pausa.Abrir; m.cerrarPausa = pausa.Continuar;
        gestor.SetActive(true);
        botonPausa.onClick.AddListener(m.Pause);
        return m;
    }

    // A finished run goes to the online best times when the player is signed in; the finish card says what came of it.
    static void Publicar(HudContrarreloj hud, Fantasma f)
    {
        // Without a signed-in account nothing is sent, and the card says so.
        if (!ClienteServicios.Instance.Autenticado) { hud.EstadoOnline("contrarrelojEnviarSinCuenta"); return; }
        // Set before the request, so that the callback's message replaces this one however soon it
        // comes.
        hud.EstadoOnline("contrarrelojEnviando");
        TiemposOnline.Publicar(f, (mejorado, propia, r) =>
        {
            // Failure is tested first, and an answer without the player's own entry counts as one;
            // past this test p is known to hold a value. An improved time shows the rank,
            // otherwise the card shows the time in the returned entry and not that of the run just
            // finished.
            if (!r.Ok || propia is not { } p) hud.EstadoOnline("contrarrelojNoEnviado", TextosServicios.de(r));
            else if (mejorado) hud.EstadoOnline("contrarrelojEnviado", p.rango);
            else hud.EstadoOnline("contrarrelojOnlineMejor", FormatoTiempo.Texto(p.tiempoMs));
        });
    }
}
