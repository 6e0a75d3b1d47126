/*
 * Lays out the time-trial window and connects it to a ManagerContrarreloj, which holds the widgets
 * and does the work. Construir takes its hidden window from PanelOnline.Modal, puts the choice of
 * map and route on the left and the table of times on the right, and stores in the manager the
 * widgets it has to update. Clicks go straight to the manager's methods. The button that opens the
 * window is placed outside it, on the race card.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The main menu's time-trial screen: the map and route, the player's best, the route's board online and the start; its button goes on the race card.</summary>
public static class PanelContrarreloj
{
    /// <summary>
    /// capa is the layer the window is added to, tarjetaCarrera the card that gets the opening
    /// button. The returned manager is already wired, and its window stays inactive until opened.
    /// </summary>
    public static ManagerContrarreloj Construir(Transform capa, Transform tarjetaCarrera, ManagerEscenaInicial menu)
    {
        var m = new GameObject("ManagerContrarreloj").AddComponent<ManagerContrarreloj>();
        // The manager receives only this callback, so the change of scene for a time trial stays
        // with the menu.
        m.alEmpezar = menu.seleccionarEscenaContrarreloj;
        var (raiz, t) = PanelOnline.Modal(capa, "PanelContrarreloj", 960, 560);
        m.panel = raiz;
        UiBuilder.Translated(t, "Titulo", "contrarreloj", Theme.Heading, Theme.TextColor).At(32, 20, 420, 40);

        // Left: the map with its picture, the route, the best time.
        var mapaAnterior = UiBuilder.Button(t, "botonMapaAnterior", null, ButtonStyle.Outlined, 0, Theme.Heading, "<");
        // The left column is centred on x = 224: the arrows run from 32 to 416, the name from 96
        // to 352 and the picture from 134 to 314. Move them together to keep it balanced.
        mapaAnterior.At(32, 76, 56, 48);
        // The arrows pass a step, -1 or 1; the current map and what happens at either end of the
        // list are the manager's concern. The route arrows work the same way.
        mapaAnterior.onClick.AddListener(() => m.CambiarMapa(-1));
        m.textoMapa = UiBuilder.Label(t, "NombreMapa", "", Theme.Body + 2, Theme.TextColor, TextAlign.Center);
        m.textoMapa.At(96, 76, 256, 48);
        // Label makes plain text, so the component is added by hand to let the map's name be shown
        // through a translation key.
        m.textoMapa.gameObject.AddComponent<LocalizedText>();
        var mapaSiguiente = UiBuilder.Button(t, "botonMapaSiguiente", null, ButtonStyle.Outlined, 0, Theme.Heading, ">");
        mapaSiguiente.At(360, 76, 56, 48);
        mapaSiguiente.onClick.AddListener(() => m.CambiarMapa(1));
        m.fotoMapa = Widget.Create<Image>("FotoMapa", t);
        m.fotoMapa.At(134, 136, 180, 180); m.fotoMapa.cornerRadius = Theme.Radius - 2;
        var rutaAnterior = UiBuilder.Button(t, "botonRutaAnterior", null, ButtonStyle.Outlined, 0, Theme.Heading, "<");
        rutaAnterior.At(32, 328, 56, 48);
        rutaAnterior.onClick.AddListener(() => m.CambiarRuta(-1));
        m.textoRuta = UiBuilder.Translated(t, "Ruta", "contrarrelojRuta", Theme.Body + 2, Theme.TextColor, TextAlign.Center);
        m.textoRuta.At(96, 328, 256, 48);
        var rutaSiguiente = UiBuilder.Button(t, "botonRutaSiguiente", null, ButtonStyle.Outlined, 0, Theme.Heading, ">");
        rutaSiguiente.At(360, 328, 56, 48);
        rutaSiguiente.onClick.AddListener(() => m.CambiarRuta(1));
        m.textoMejor = UiBuilder.Translated(t, "TuMejor", "contrarrelojSinTiempo", Theme.Body, Theme.Accent, TextAlign.Center);
        m.textoMejor.At(32, 388, 384, 36);
        m.botonEmpezar = UiBuilder.Button(t, "botonEmpezarContrarreloj", "contrarrelojEmpezar", ButtonStyle.Filled, PinturasMenu.Jugar, Theme.Heading - 4);
        m.botonEmpezar.At(32, 476, 232, 60);
        m.botonEmpezar.onClick.AddListener(m.Empezar);
        var cerrar = UiBuilder.Button(t, "botonCerrarContrarreloj", "cerrar");
        cerrar.At(280, 480, 136, 52); cerrar.isCancel = true;
        cerrar.onClick.AddListener(m.Cerrar);

        // Right: the route's best times online; a row races that time's ghost.
        var tabla = UiBuilder.Panel(t, "Tabla", Theme.Background.WithAlpha(0.5f), Theme.Radius, false);
        tabla.At(448, 20, 488, 516);
        UiBuilder.Translated(tabla.transform, "Titulo", "contrarrelojMejores", Theme.Body + 2, Theme.TextColor).At(16, 10, 456, 32);
        // The table has a fixed set of rows made once. At 38 apart, ten end at 48 + 9 * 38 + 34 =
        // 424, just above the status text at 436; an eleventh would run into it.
        for (int i = 0; i < ManagerContrarreloj.FilasTabla; i++)
        {
            // Each row needs its own copy of the index, or every click would pass the counter's
            // final value, FilasTabla.
            int fila = i;
            var b = UiBuilder.Button(tabla.transform, "filaTiempo" + (i + 1), null, ButtonStyle.Outlined, 0, Theme.Small, "");
            b.At(16, 48 + i * 38, 456, 34);
            b.onClick.AddListener(() => m.CorrerContraFila(fila));
            // Rows start hidden, so no empty buttons show before there are times to put in them.
            b.gameObject.SetActive(false);
            // Added in index order, so a row's place in m.filas equals the number its click passes
            // to CorrerContraFila.
            m.filas.Add(b);
        }
        m.textoTabla = UiBuilder.Label(tabla.transform, "EstadoTabla", "", Theme.Small, Theme.TextSecondary);
        m.textoTabla.At(16, 436, 456, 40); m.textoTabla.wrap = true;
        m.textoPuesto = UiBuilder.Label(tabla.transform, "TuPuesto", "", Theme.Body, Theme.Accent);
        m.textoPuesto.At(16, 476, 456, 32);

        var abrir = UiBuilder.Button(tarjetaCarrera, "botonContrarreloj", "contrarreloj", ButtonStyle.Outlined, 0, Theme.Body);
        // Lines up with the online button that PanelOnline puts on its card at the same height:
        // that one ends at 24 + 284 = 308, which leaves a gap of 16.
        abrir.At(324, 140, 176, 48);
        abrir.onClick.AddListener(m.Abrir);
        return m;
    }
}
