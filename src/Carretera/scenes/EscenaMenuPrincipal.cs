/*
 * Puts the whole menu together in code, in one run of Build, from widgets that later steps look up
 * by name or through shared fields. The ManagerEscenaInicial made early on is the meeting point:
 * Cabecera, Jugar and Build store their labels, groups and map buttons in it, and Pestanas reads
 * those groups back to wire the tabs. Screen changes then flow from a tab click to the manager,
 * and back through PantallaCambiada to the tab colours. Panels that come and go, the settings and
 * the credits, pass through Abrir, which also moves the keyboard focus. The order of calls in
 * Build matters, because many steps capture or search for what an earlier one made.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>
/// The main menu: a top bar with the player's division, coins and silver; the four screens garage –
/// play – workshop – shop over a tab bar; the settings and credits panels; the event overlay and the
/// place where message panels open.
/// </summary>
public static class EscenaMenuPrincipal
{
    /// <summary>
    /// Keep the order when adding steps: the screens are stored in m before Pestanas copies them
    /// into its table, the event overlay exists before the tabs capture it, and the shop tab exists
    /// before AvisoCajasGratis searches for it by path.
    /// </summary>
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = UiBuilder.Panel(canvas.transform, "Fondo", Theme.Background, 0, false);
        fondo.Fill();
        new GameObject("FXMenu").AddComponent<FXMenu>();
        new GameObject("AvisosPartida").AddComponent<AvisosPartida>();
        new GameObject("ManagerMusicaEscenaInicial").AddComponent<ManagerMusicaEscenaInicial>();

        var m = new GameObject("ManagerEscenaInicial").AddComponent<ManagerEscenaInicial>();
        // Settings and credits need each other: the settings button opens the credits, and the
        // credits hang from the settings' parent. The lambda captures the variable, not its value,
        // so starting with null works as long as the assignment below comes before the first
        // click.
        FadeGroup creditos = null;
        var ajustes = PanelAjustes.Construir(() => Abrir(creditos, true));
        creditos = Creditos(ajustes.transform.parent);
        Cabecera(canvas.transform, m, ajustes);

        // The screens keep their 1280-wide layout, centred, however wide the window is.
        var contenido = Widget.Create<Widget>("Contenido", canvas.transform);
        // Anchored to the middle with 640 on either side, which gives the 1280 width. The 88 at
        // top and bottom is the 80 of a bar plus a gap of 8; on a canvas 720 high that leaves 720
        // - 176 = 544, the value of AltoContenido.
        contenido.anchorMin = new(0.5f, 0); contenido.anchorMax = new(0.5f, 1);
        contenido.offsetMin = new(-640, 88); contenido.offsetMax = new(640, -88);
        m.grupoGaraje = PantallasGaraje.Garaje(contenido.transform);
        m.grupoJugar = Jugar(contenido.transform, m);
        m.grupoTaller = PantallasGaraje.Taller(contenido.transform);
        m.grupoTienda = PantallasGaraje.Tienda(contenido.transform);
        // The play group is left out of this list because it is the screen the menu starts on;
        // Pestanas marks its tab to match.
        foreach (var g in new[] { m.grupoGaraje, m.grupoTaller, m.grupoTienda }) g.Show(false);

        var eventos = Eventos();
        m.managerEventos = eventos;
        Pestanas(canvas.transform, m, eventos);
        // Has to follow Pestanas, which creates the button this call finds by its path.
        AvisoCajasGratis(m.grupoTienda.gameObject.GetComponent<ManagerTienda>());

        // With the settings already open the press is ignored here, so it does not throw the focus
        // back to their first control.
        EventSystem.Current.onCancel.AddListener(() => { if (!ajustes.IsOpen) AbrirAjustes(ajustes); });
        // A panel whose opener has gone gives the focus to the screen shown.
        EventSystem.Current.home = m.PrimerControl;

        var paneles = Canvas.CreateRoot("CanvasPaneles", "Untagged", 20);
        var central = Widget.Create<Widget>("UIPanelCentral", paneles.transform);
        central.Fill();
        central.gameObject.tag = "UIPanelCentral";

        var gpg = new GameObject("ManagerGooglePlayGames").AddComponent<ManagerGooglePlayGames>();
        // Evaluated at each call, so it follows whichever car is on display at that moment. The
        // pattern also gives false when there is no car, without a separate null test.
        gpg.cocheEnTaller = () => GameManager.Instance.cocheExpositor is { instalando: not 0 };
        // The name must match the card created in Jugar; if it is not found, the online panel is
        // given the whole play group instead.
        PanelOnline.Construir(paneles.transform, m.grupoJugar.transform.Find("PanelCarrera") ?? m.grupoJugar.transform, gpg);
        FichaCuenta(canvas.transform, gpg, m);
    }

    // Who is signed in, or an offer to sign in, over the top bar between the division and the coins;
    // the last child of the canvas, so keyboard focus reaches it after the screens and tabs.
    static void FichaCuenta(Transform barra, ManagerGooglePlayGames gpg, ManagerEscenaInicial m)
    {
        var ficha = UiBuilder.Panel(barra, "FichaCuenta", Theme.Background, 12, false);
        // Fits the free stretch of the header: the division name ends at 104 + 380 = 484, this
        // runs from 500 to 764, and on a 1280-wide canvas the coins begin at 1280 - 500 = 780. A
        // wider name or coin chip would run into it.
        ficha.At(500, 8, 264, 64);
        var s = ficha.gameObject.AddComponent<PanelesServicios>();
        s.textoCuenta = UiBuilder.Label(ficha.transform, "textoCuenta", "", Theme.Small + 2, Theme.TextSecondary);
        s.textoCuenta.At(12, 4, 240, 22);
        s.botonCuenta = UiBuilder.Button(ficha.transform, "botonCuenta", "cuenta", ButtonStyle.Outlined, 0, Theme.Small + 2);
        s.botonCuenta.At(8, 28, 120, 32);
        s.botonAhoraNo = UiBuilder.Button(ficha.transform, "botonAhoraNo", "ahoraNo", ButtonStyle.Plain, 0, Theme.Small + 2);
        s.botonAhoraNo.At(136, 28, 120, 32);
        s.botonAhoraNo.gameObject.SetActive(false);
        // Comes last, so that the label and both buttons are already in their fields whatever
        // Conectar does with them.
        s.Conectar(gpg, m);
    }

    /// <summary>
    /// Opens or closes a panel and keeps its object's active state in step with its fade group. The
    /// object is activated first in both directions, so Show acts on an active group; on closing it
    /// is then switched off within the same call, so nothing of the panel stays active afterwards.
    /// </summary>
    static void Abrir(FadeGroup g, bool abrir)
    {
        g.gameObject.SetActive(true);
        g.Show(abrir);
        if (!abrir) g.gameObject.SetActive(false);
        else
        {
            var es = EventSystem.Current;
            // The first Selectable in the order of the children takes the focus. A panel with none
            // sets it to null.
            if (es != null) es.selected = g.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault();
        }
    }

    // The settings open on the section last shown, the focus on its first control.
    static void AbrirAjustes(FadeGroup g)
    {
        // Abrir has already focused the first Selectable it found. That choice stands only if the
        // settings manager is missing or offers no control of its own; otherwise the next lines
        // replace it.
        Abrir(g, true);
        var es = EventSystem.Current;
        if (es != null && g.GetComponent<ManagerAjustes>()?.PrimerControl() is Selectable primero) es.selected = primero;
    }

    /// <summary>
    /// Shared by the header and the event overlay, which keeps clear of it. The 88 in Build's
    /// content area is this height plus 8 written out, so a new height has to be carried over there
    /// by hand.
    /// </summary>
    const float AltoCabecera = 80;

    /// <summary>
    /// The image and labels go into m's fields, starting from placeholder values such as "0" and
    /// the lowest division, and are meant to be filled from there. The settings panel must exist
    /// already, as the button at the right captures it.
    /// </summary>
    static void Cabecera(Transform padre, ManagerEscenaInicial m, FadeGroup panelAjustes)
    {
        var barra = UiBuilder.Panel(padre, "Cabecera", Theme.Panel, 0);
        // Vertical positions grow downwards: anchor 0 is the top edge and 1 the bottom. The bar
        // therefore hangs from the top, 80 high, and stretches over the full width.
        barra.anchorMin = new(0, 0); barra.anchorMax = new(1, 0); barra.offsetMin = new(0, 0); barra.offsetMax = new(0, AltoCabecera);
        var linea = UiBuilder.Panel(barra.transform, "Linea", Theme.PanelEdge, 0, false);
        // Both vertical anchors sit on the bar's bottom edge and the offsets run from -1 to 0,
        // which makes a line one unit thick just inside it.
        linea.anchorMin = new(0, 1); linea.anchorMax = new(1, 1); linea.offsetMin = new(0, -1); linea.offsetMax = new(0, 0);

        m.imagenDivision = Widget.Create<Image>("imagenDivision", barra.transform);
        m.imagenDivision.At(24, 8, 64, 64);
        m.textoDivision = UiBuilder.Translated(barra.transform, "textoDivision", "division_novato", Theme.Heading - 4, Theme.TextColor);
        m.textoDivision.At(104, 10, 380, 32);
        var etiqueta = UiBuilder.Translated(barra.transform, "EtiquetaPuntos", "puntosDivision", Theme.Small, Theme.TextSecondary);
        etiqueta.At(104, 44, 150, 24);
        m.textoPuntosDivision = UiBuilder.Label(barra.transform, "textoPuntosDivision", "0", Theme.Body, Theme.Accent);
        m.textoPuntosDivision.At(254, 42, 200, 28);

        // Positions count back from the right edge so the chips follow the window's width. Each is
        // 196 wide: coins from -500 to -304, silver from -288 to -92, then the settings button
        // from -72 to -24.
        m.textoMonedas = Ficha(barra.transform, "FichaMonedas", "textoMonedas", PinturasMenu.Monedas, -500);
        m.textoPiezas = Ficha(barra.transform, "FichaPiezas", "textoPiezas", PinturasMenu.Plata, -288);

        var botonAjustes = UiBuilder.Button(barra.transform, "botonAjustes", null, ButtonStyle.Outlined, PinturasMenu.Ajustes, Theme.Body);
        botonAjustes.anchorMin = botonAjustes.anchorMax = new(1, 0);
        botonAjustes.offsetMin = new(-72, 16); botonAjustes.offsetMax = new(-24, 64);
        // With no text beside it the icon is centred by hand: 10 + 28 + 10 fills the 48-wide
        // button. The child name "Icono" is the one UiBuilder.Button gives.
        botonAjustes.transform.Find("Icono").gameObject.GetComponent<Image>().At(10, 10, 28, 28);
        botonAjustes.onClick.AddListener(() => AbrirAjustes(panelAjustes));
    }

    /// <summary>
    /// Makes one rounded counter, an icon and a number, and returns the number's label so the
    /// caller can store it. The x is the left edge measured from the right side of the parent,
    /// hence negative.
    /// </summary>
    static Text Ficha(Transform padre, string nombre, string nombreTexto, int icono, float x)
    {
        var ficha = UiBuilder.Panel(padre, nombre, Theme.Background, 24, false);
        ficha.anchorMin = ficha.anchorMax = new(1, 0);
        ficha.offsetMin = new(x, 16); ficha.offsetMax = new(x + 196, 64);
        var img = Widget.Create<Image>("Icono", ficha.transform);
        img.At(8, 8, 32, 32); img.textureId = icono;
        var t = UiBuilder.Label(ficha.transform, nombreTexto, "0", Theme.Body, Theme.TextColor, TextAlign.Right);
        // The left inset of 48 clears the icon, which ends at 8 + 32 = 40.
        t.Fill(48, 0, 20, 0);
        return t;
    }

    /// <summary>
    /// Builds the tabs from a table holding name, text key, icon, action, screen and tutorial. The
    /// groups are copied out of m here, so they must be set before the call. A click only asks m to
    /// change screen; the tab colours follow PantallaCambiada, so they also keep up with changes
    /// that did not start on this bar.
    /// </summary>
    static void Pestanas(Transform padre, ManagerEscenaInicial m, ManagerEventos eventos)
    {
        var barra = UiBuilder.Panel(padre, "BarraPestanas", Theme.Panel, 0);
        barra.anchorMin = new(0, 1); barra.anchorMax = new(1, 1); barra.offsetMin = new(0, -80); barra.offsetMax = new(0, 0);
        // The last value goes to IniciarTutorial on each click; 0 means that the tab starts none,
        // as for play.
        var datos = new (string nombre, string clave, int icono, Action ir, FadeGroup grupo, int tutorial)[]
        {
            ("botonGaraje", "garaje", PinturasMenu.Garaje, m.cambiarAGaraje, m.grupoGaraje, 2),
            ("botonJugar", "jugar", PinturasMenu.Jugar, m.cambiarAJugar, m.grupoJugar, 0),
            ("botonTaller", "taller", PinturasMenu.Taller, m.cambiarATaller, m.grupoTaller, 3),
            ("botonTienda", "tienda", PinturasMenu.Tienda, m.cambiarATienda, m.grupoTienda, 4),
        };
        var botones = new List<(Button b, FadeGroup g)>();
        for (int i = 0; i < datos.Length; i++)
        {
            // Declared inside the loop so that each button's handlers capture their own entry
            // rather than a shared one.
            var d = datos[i];
            var b = UiBuilder.Button(barra.transform, d.nombre, d.clave, ButtonStyle.Outlined, d.icono, Theme.Body);
            b.anchorMin = b.anchorMax = new(0.5f, 0.5f);
            // Four tabs of 232 with gaps of 16 measure 976, so the row starts at -488 from the
            // centre: the first covers -488 to -256 and the last 256 to 488. A fifth tab needs a
            // new start value to stay centred.
            float x = -488 + i * 248;
            b.offsetMin = new(x, -28); b.offsetMax = new(x + 232, 28);
            // Up goes into the screen shown; sideways stays on the bar, so the last tab leads nowhere else.
            b.navigateWithin = dir => dir.Y < 0 ? (m.PantallaActual ?? m.grupoJugar).transform : barra.transform;
            b.onClick.AddListener(() => FindFX()?.playNavegacion());
            b.onClick.AddListener(d.ir);
            // Registered after the screen change, so the tutorial is asked for once the tab's own
            // action has been added ahead of it.
            if (d.tutorial != 0) b.onClick.AddListener(() => eventos.IniciarTutorial(d.tutorial));
            botones.Add((b, d.grupo));
        }
        // Fills the tab whose group is the one shown and outlines the rest. The text colour has to
        // change too, since light text would be hard to read on the filled style.
        void marcar(FadeGroup actual)
        {
            foreach (var (b, g) in botones)
            {
                b.style = g == actual ? ButtonStyle.Filled : ButtonStyle.Outlined;
                var t = b.transform.Find("Texto").gameObject.GetComponent<Text>();
                t.color = g == actual ? Theme.Background : Theme.TextColor;
            }
        }
        m.PantallaCambiada += marcar;
        // The event only reports changes, so the starting screen's tab is marked by hand.
        marcar(m.grupoJugar);
    }

    /// <summary>
    /// Looked up at each click instead of being kept, and null when the scene has no FXMenu, which
    /// the caller's ?. turns into silence.
    /// </summary>
    static FXMenu FindFX() => GameObject.FindObjectOfType<FXMenu>();

    /// <summary>Height of the screens' area on the reference canvas; a card that reaches its bottom grows with a taller window.</summary>
    const float AltoContenido = 544;

    static Image Tarjeta(Transform padre, string nombre, float x, float y, float w, float h)
    {
        var t = UiBuilder.Panel(padre, nombre, Theme.Panel, Theme.Radius, false);
        t.At(x, y, w, h);
        // A card that reaches the bottom has its lower edge tied to the parent's. PanelLibre, at
        // 216 + 328 = 544, stretches; PanelCarrera, ending at 200, keeps its height.
        if (y + h >= AltoContenido) { t.anchorMax = new(0, 1); t.offsetMax = new(x + w, 0); }
        return t;
    }

    /// <summary>
    /// The default width suits the wide cards. The narrow divisions card passes 312, which with
    /// margins of 24 fills its 360.
    /// </summary>
    static Text Titulo(Transform padre, string clave, float x = 24, float y = 16, float w = 600)
    {
        var t = UiBuilder.Translated(padre, "Titulo", clave, Theme.Heading, Theme.TextColor);
        t.At(x, y, w, 36);
        return t;
    }

    // A dot on the shop tab while a free box waits.
    static void AvisoCajasGratis(ManagerTienda tienda)
    {
        // The path repeats names given in Build and Pestanas; renaming any of them makes the
        // lookup fail, and the method then returns without creating the dot.
        var boton = GameObject.Find("MainCanvas/BarraPestanas/botonTienda")?.GetComponent<Button>();
        if (tienda == null || boton == null) return;
        var aviso = UiBuilder.Panel(boton.transform, "Aviso", Theme.Accent, 7, false);
        aviso.anchorMin = aviso.anchorMax = new(1, 0);
        aviso.offsetMin = new(-22, 8); aviso.offsetMax = new(-8, 22);
        // Created hidden. ManagerTienda receives the tab button, and the dot can be reached from
        // it as the child "Aviso".
        aviso.gameObject.SetActive(false);
        tienda.botonTienda = boton;
    }

    /// <summary>
    /// Builds the play screen: divisions at the left (32 to 392), the offline race at the top right
    /// and free driving below it (both 424 to 1248). Besides returning the group, it leaves the
    /// division scroller and the map buttons in m.
    /// </summary>
    static FadeGroup Jugar(Transform padre, ManagerEscenaInicial m)
    {
        var g = UiBuilder.Group(padre, "grupoJugar");

        var div = Tarjeta(g.transform, "PanelDivisiones", 32, 0, 360, 544);
        Titulo(div.transform, "divisiones", 24, 16, 312);
        m.verticalDivisiones = Widget.Create<ScrollSnap>("verticalDivisiones", div.transform);
        m.verticalDivisiones.axis = ScrollAxis.Vertical;
        m.verticalDivisiones.At(16, 64, 328, 400);
        // Counts on the enum values 1 to 10 being the ten divisions in rising order, as both the
        // picture and the points range derive from the number.
        for (int d = 1; d <= 10; d++)
        {
            var division = (divisiones)d;
            var pagina = Widget.Create<Widget>("Division" + d, m.verticalDivisiones.transform);
            pagina.Fill();
            var img = Widget.Create<Image>("Imagen", pagina.transform);
            img.Anchor(0.5f, 0, 200, 200, 0.5f, 0, 0, 24);
            img.textureId = PinturasMenu.Division(division);
            var nombre = UiBuilder.Translated(pagina.transform, "Nombre", "division_" + division, Theme.Heading - 2, PinturasMenu.ColorDivision(division), TextAlign.Center);
            nombre.Anchor(0.5f, 0, 312, 36, 0.5f, 0, 0, 244);
            var rango = UiBuilder.Label(pagina.transform, "Rango", "", Theme.Small + 2, Theme.TextSecondary, TextAlign.Center);
            // A division ends one point before the next begins, so novato reads 0 to
            // puntosSalirNovato - 1. The tenth has no successor: Desde gives int.MaxValue for it,
            // and the text key changes to one for an open-ended range.
            rango.gameObject.AddComponent<LocalizedText>().SetKey(d == 10 ? "rangoUltimo" : "rangoPuntos", Desde(division), Desde(division + 1) - 1);
            rango.Anchor(0.5f, 0, 312, 28, 0.5f, 0, 0, 288);
        }
        var arriba = UiBuilder.Button(div.transform, "botonDivisionAnterior", "anterior");
        // Both buttons hang from the card's bottom edge, so they move down with it when a taller
        // window stretches the card.
        arriba.Anchor(0, 1, 156, 52, 0, 1, 16, -20);
        arriba.onClick.AddListener(m.verticalDivisiones.PreviousScreen);
        var abajo = UiBuilder.Button(div.transform, "botonDivisionSiguiente", "siguiente");
        abajo.Anchor(0, 1, 156, 52, 0, 1, 188, -20);
        abajo.onClick.AddListener(m.verticalDivisiones.NextScreen);

        var carrera = Tarjeta(g.transform, "PanelCarrera", 424, 0, 824, 200);
        Titulo(carrera.transform, "carreraOffline");
        var desc = UiBuilder.Translated(carrera.transform, "Descripcion", "carreraDescripcion", Theme.Body, Theme.TextSecondary);
        desc.At(24, 60, 460, 80); desc.wrap = true; desc.valign = TextVAlign.Top;
        var correr = UiBuilder.Button(carrera.transform, "botonCarrera", "correr", ButtonStyle.Filled, PinturasMenu.Jugar, Theme.Heading - 4);
        correr.At(516, 56, 284, 64);
        // The mode is set before the scene is chosen, so the selection already runs under the
        // right one. The map buttons below keep the same order.
        correr.onClick.AddListener(() => { m.setModoDeJuego(modoDeJuego.offlineRace); m.seleccionarEscenaCarrera(); });
        var tutorial = UiBuilder.Button(carrera.transform, "botonTutorial", "verTutorial", ButtonStyle.Outlined, PinturasMenu.Ayuda, Theme.Body);
        tutorial.At(516, 132, 284, 48);
        tutorial.onClick.AddListener(() => ManagerEscenas.Instance.seleccionarEscena(escenas.escenaTutorial));

        var libre = Tarjeta(g.transform, "PanelLibre", 424, 216, 824, 328);
        Titulo(libre.transform, "conduccionLibre");
        // Four maps fill the card at 180 wide; more share its width.
        var mapas = MapasEscenas.Todos;
        // The usable width is 824 less two margins of 24, so 776. Four maps take 4 * 180 + 3 * 16
        // = 768; five get (776 - 64) / 5 = 142.4 each. The cast to float prevents an integer
        // division, which would drop the fraction.
        float ancho = mapas.Count <= 4 ? 180 : (776 - 16 * (mapas.Count - 1)) / (float)mapas.Count;
        foreach (var ficha in mapas)
        {
            int n = ficha.numero;
            var escena = (escenas)ficha.libre;
            var b = UiBuilder.Button(libre.transform, "botonMapa" + n, null, ButtonStyle.Outlined);
            // Placed by the map's number, not by its position in the list, so the numbers must run
            // from 1 without gaps or repeats. At 180 wide, map 1 starts at 24 and map 2 at 220.
            b.At(24 + (n - 1) * (ancho + 16), 68, ancho, 236);
            b.onClick.AddListener(() => { m.setModoDeJuego(modoDeJuego.offlineLibre); m.seleccionarEscenaLibre(escena); });
            var texto = b.transform.Find("Texto").gameObject.GetComponent<Text>();
            texto.Fill(8, 184, 8, 8);
            texto.gameObject.AddComponent<LocalizedText>().SetKey("mapa", n);
            var foto = Widget.Create<Image>("Foto", b.transform);
            // the picture stays square on a narrower button
            float lado = MathF.Min(168, ancho - 16);
            // Centres the picture in an area 168 high. A 180-wide button gives a side of 164 at
            // (8, 10); at 142.4 the side is 126.4 and the top moves to 28.8.
            foto.At(8 + (ancho - 16 - lado) / 2, 8 + (168 - lado) / 2, lado, lado); foto.textureId = PlanoMapa.Imagen(n); foto.cornerRadius = Theme.Radius - 2;
            // A dark cover with padlock and notice over the whole button, inactive at first. It is
            // stored with the button and map entry in m.botonesMapa, from where it can be switched
            // per map.
            var cruz = UiBuilder.Panel(b.transform, "cruzMapa" + n, Color.Black.WithAlpha(0.55f), Theme.Radius, false);
            cruz.Fill();
            var candado = Widget.Create<Image>("Candado", cruz.transform);
            candado.Anchor(0.5f, 0.4f, 64, 64); candado.textureId = PinturasMenu.Candado;
            var aviso = UiBuilder.Translated(cruz.transform, "Aviso", "mapaBloqueado", Theme.Small, Theme.TextColor, TextAlign.Center);
            aviso.Anchor(0.5f, 0.62f, ancho - 16, 40); aviso.wrap = true;
            cruz.gameObject.SetActive(false);
            m.botonesMapa.Add((ficha, b, cruz.gameObject));
        }
        return g;
    }

    /// <summary>
    /// The points at which a division starts, which are those needed to leave the one before:
    /// iniciado starts at puntosSalirNovato. Values outside the ten give int.MaxValue, so a caller
    /// can subtract 1 without overflow.
    /// </summary>
    static int Desde(divisiones d) => d switch
    {
        divisiones.novato => 0,
        divisiones.iniciado => ValoresGenericos.puntosSalirNovato,
        divisiones.conocido => ValoresGenericos.puntosSalirIniciado,
        divisiones.buscado => ValoresGenericos.puntosSalirConocido,
        divisiones.perseguido => ValoresGenericos.puntosSalirBuscado,
        divisiones.profesional_de_la_carretera => ValoresGenericos.puntosSalirPerseguido,
        divisiones.maestro_de_la_carretera => ValoresGenericos.puntosSalirProfesional,
        divisiones.principe_de_la_carretera => ValoresGenericos.puntosSalirMaestro,
        divisiones.rey_de_la_carretera => ValoresGenericos.puntosSalirPrincipe,
        divisiones.dios_de_la_carretera => ValoresGenericos.puntosSalirRey,
        _ => int.MaxValue,
    };

    /// <summary>
    /// Builds the overlay for events and tutorials, along with their contents, and returns it
    /// closed. Build hands it to m and to the tabs.
    /// </summary>
    static ManagerEventos Eventos()
    {
        var lienzo = Canvas.CreateRoot("CanvasEventos", "Untagged", 10);
        // The whole window takes the pointer, but only the area under the header is dimmed: coins and division stay readable.
        var raiz = UiBuilder.Panel(lienzo.transform, "canvas", Color.Black.WithAlpha(0), 0);
        raiz.Fill();
        var velo = UiBuilder.Panel(raiz.transform, "Velo", Color.Black.WithAlpha(0.7f), 0, false);
        velo.Fill(0, AltoCabecera, 0, 0);
        var grupo = raiz.gameObject.AddComponent<FadeGroup>();
        grupo.modal = true;
        // Invisible, without input and letting the pointer through, so the full-window panel does
        // not block the menu while no event is shown.
        grupo.alpha = 0; grupo.interactable = false; grupo.blocksRaycasts = false;
        var e = raiz.gameObject.AddComponent<ManagerEventos>();
        e.sonidoPonerLetra = SonidoLetra.Para(e.gameObject);
        e.canvas = grupo;
        e.imagenFondo = Widget.Create<Image>("imagenFondo", raiz.transform);
        // Leaves the header uncovered plus a margin of 16, while the 16:9 ratio keeps the
        // picture's shape within whatever space remains.
        e.imagenFondo.Fill(24, AltoCabecera + 16, 24, 16);
        e.imagenFondo.aspectRatio = 16f / 9f;
        e.imagenFondo.cornerRadius = Theme.Radius;
        var panel = UiBuilder.Panel(e.imagenFondo.transform, "PanelTexto", Theme.PanelOver3D, Theme.Radius, false);
        // A strip across the top of the picture, 24 to 224 down, which leaves the bottom right
        // corner to the next button.
        panel.anchorMin = Vector2.Zero; panel.anchorMax = new(1, 0); panel.offsetMin = new(24, 24); panel.offsetMax = new(-24, 224);
        e.textoPaso = UiBuilder.Label(panel.transform, "textoPaso", "", Theme.Body + 4, Theme.TextColor);
        e.textoPaso.Fill(24, 20, 24, 20);
        e.textoPaso.wrap = true; e.textoPaso.valign = TextVAlign.Top;
        var siguiente = UiBuilder.Button(e.imagenFondo.transform, "botonSiguiente", "siguiente", ButtonStyle.Filled);
        siguiente.anchorMin = siguiente.anchorMax = new(1, 1);
        siguiente.offsetMin = new(-264, -88); siguiente.offsetMax = new(-24, -24);
        siguiente.isCancel = true;
        siguiente.onClick.AddListener(e.pasarPagina);
        e.evento = ContenidoEventos.Eventos();
        e.imagenTutorial = PinturasMenu.FondoTutorial;
        e.tutorialInicial = ContenidoEventos.Inicial();
        e.tutorialGaraje = ContenidoEventos.Garaje();
        e.tutorialTaller = ContenidoEventos.Taller();
        e.tutorialTienda = ContenidoEventos.Tienda();
        return e;
    }

    /// <summary>
    /// Text keys in reading order; an empty entry leaves a blank row. The name decides the style in
    /// Creditos: keys ending in "Texto", and creditosEquipo, are body lines, the others headings.
    /// </summary>
    static readonly string[] lineasCreditos =
    {
        "creditosJuego", "", "creditosProgramacion", "creditosEquipo", "", "creditosArte", "creditosArteTexto", "",
        "creditosSonido", "creditosSonidoTexto", "", "creditosLetra", "creditosLetraTexto", "", "creditosGracias",
    };

    /// <summary>
    /// Builds the credits as a modal panel, already closed; Abrir opens and closes it from then on.
    /// </summary>
    static FadeGroup Creditos(Transform lienzo)
    {
        var raiz = UiBuilder.Panel(lienzo, "PanelCreditos", Color.Black.WithAlpha(0.6f), 0);
        raiz.Fill();
        var grupo = raiz.gameObject.AddComponent<FadeGroup>();
        grupo.modal = true;
        // The zero size is a placeholder, replaced by Anchor on the next line. A height of 0 also
        // keeps Tarjeta from stretching the card.
        var tarjeta = Tarjeta(raiz.transform, "Tarjeta", 0, 0, 0, 0);
        tarjeta.Anchor(0.5f, 0.45f, 720, 560);
        var vista = Widget.Create<ScrollView>("myScrollRect", tarjeta.transform);
        vista.Fill(0, 16, 0, 16);
        // The first lines show at once; at the bottom the last ones have rolled to the top of the view.
        const float inicio = 160, alto = 40;
        // Fifteen rows give 160 + 15 * 40 + 120 = 880, against a view of 560 - 32 = 528, so there
        // is something to scroll. Adding a line lengthens it automatically.
        vista.contentHeight = inicio + lineasCreditos.Length * alto + 120;
        // As a type argument, Creditos means the component, not the method of the same name.
        var c = raiz.gameObject.AddComponent<Creditos>();
        c.myScrollRect = vista;
        var contenido = Widget.Create<Widget>("Contenido", vista.transform);
        contenido.Fill();
        float y = inicio;
        foreach (var clave in lineasCreditos)
        {
            if (clave.Length > 0)
            {
                bool cabeza = !clave.EndsWith("Texto") && clave != "creditosEquipo";
                var t = UiBuilder.Translated(contenido.transform, clave, clave, cabeza ? Theme.Heading : Theme.Body, cabeza ? Theme.Accent : Theme.TextColor, TextAlign.Center);
                t.At(0, y, 720, 36);
            }
            // Advances for empty entries too, which is what makes the blank rows.
            y += alto;
        }
        var cerrar = UiBuilder.Button(raiz.transform, "botonCerrarCreditos", "cerrar", ButtonStyle.Filled);
        cerrar.Anchor(0.5f, 0.92f, 240, 52);
        cerrar.isCancel = true;
        cerrar.onClick.AddListener(() => Abrir(grupo, false));
        // Inactive and not shown, the same state in which Abrir leaves a closed panel.
        raiz.gameObject.SetActive(false);
        grupo.Show(false);
        return grupo;
    }
}
