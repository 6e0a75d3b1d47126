/*
 * Draws the account chip and the panels for signing in, the account, achievements, the leaderboard
 * and saved games. Conectar hands the games service and the cloud save system the delegates
 * through which they ask, notify and open these panels. The panels send their requests through
 * ClienteServicios, and an answer is used only if its panel still exists when it arrives. The chip
 * follows the client's state through EstadoCambiado and Update. A sign-in offer waits in
 * ofertaPendiente until the player takes it with the chip's button, turns it down or leaves the
 * menu.
 */
using System.Globalization;
using System.Net.Http;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The menu's services screens: the account chip in the top bar (who is signed in, or an offer to
/// sign in), the sign-in panel, the account panel with the cloud buttons, and the achievements,
/// leaderboard and saved-games lists, drawn by the game.
/// </summary>
public sealed class PanelesServicios : Component
{
    /// <summary>
    /// When null there is no chip to draw, and refrescar and Update do nothing.
    /// </summary>
    public Text textoCuenta;
    public Button botonCuenta, botonAhoraNo;
    public ManagerGooglePlayGames gpg;
    public ManagerEscenaInicial menu;

    /// <summary>
    /// The callback of a sign-in offer still waiting for the player, null when there is none.
    /// Whoever answers it clears the field first, so an offer is not answered twice.
    /// </summary>
    Action<bool> ofertaPendiente;

    static Transform padre() => PanelMensajes.Padre();

    public override void Start()
    {
        var cliente = ClienteServicios.Instance;
        cliente.EstadoCambiado += refrescar;
        // The event reports only later changes, so the present state is drawn by hand once.
        refrescar();
    }

    /// <summary>
    /// The question handler given to the cloud save system, kept so that OnDestroy can withdraw it
    /// only while it is still the one installed.
    /// </summary>
    Action<string, Action, Action> preguntarNube;

    public override void OnDestroy()
    {
        // Without this the client would go on calling refrescar on a destroyed chip. The quitting
        // flag is tested first so that Instance is not touched during shutdown.
        if (!ClienteServicios.ApplicationIsQuitting) ClienteServicios.Instance.EstadoCambiado -= refrescar;
        // Away from the menu nobody can answer the cloud's questions: they wait for the next menu.
        if (preguntarNube != null && !GPG_CloudSaveSystem.ApplicationIsQuitting && GPG_CloudSaveSystem.Instance.preguntar == preguntarNube) GPG_CloudSaveSystem.Instance.preguntar = null;
        // An offer the player never answered is no refusal.
        ofertaPendiente = null;
    }

    /// <summary>
    /// Whether the last frame showed the waiting text. It makes Update call refrescar once when the
    /// wait ends, not on every idle frame.
    /// </summary>
    bool esperando;

    // While an answer is awaited and nobody is signed in the chip says so; when the wait ends it shows the state again.
    public override void Update()
    {
        if (textoCuenta == null) return;
        var c = ClienteServicios.Instance;
        bool ahora = c.EnCurso > 0 && !c.Autenticado;
        // Written again each frame, because an EstadoCambiado during the wait makes refrescar put
        // the state's text here.
        if (ahora) textoCuenta.text = TextosServicios.conectando;
        else if (esperando) refrescar();
        esperando = ahora;
    }

    void refrescar()
    {
        if (textoCuenta == null) return;
        var c = ClienteServicios.Instance;
        // The order matters: being offline wins over being signed in, and then the name, if known,
        // follows the offline text. Only an online client shows the bare name or the text for no
        // session.
        textoCuenta.text = c.SinConexion ? Translations.Get("sinConexion") + (c.Nombre != null ? " · " + c.Nombre : "") : c.Autenticado ? c.Nombre : Translations.Get("sinSesion");
        // An offer makes no sense once a session exists, so signing in by another way hides it.
        bool ofreciendo = ofertaPendiente != null && !c.Autenticado;
        botonAhoraNo.gameObject.SetActive(ofreciendo);
        // The button needs a child "Texto" with a LocalizedText. Its key is changed, not its text,
        // so the label stays tied to the translations.
        botonCuenta.transform.Find("Texto").gameObject.GetComponent<LocalizedText>().SetKey(ofreciendo ? "entrar" : "cuenta");
    }

    // ---- Wiring ----

    /// <summary>Gives the games-service object the menu's panels.</summary>
    public void Conectar(ManagerGooglePlayGames g, ManagerEscenaInicial m)
    {
        // To be called once per menu: the delegates below are simply replaced, but the two click
        // listeners at the end would be added again.
        gpg = g; menu = m;
        g.preguntar = (texto, si) => PanelMensajes.Confirmar(texto, si);
        g.notificar = texto => PanelMensajes.Notificar(texto);
        g.pedirCredenciales = AbrirInicioSesion;
        // An offer opens no panel. It only stores the callback and redraws the chip, whose two
        // buttons then give the answer.
        g.ofrecerInicio = alTerminar => { ofertaPendiente = alTerminar; refrescar(); };
        g.mostrarLogros = MostrarLogros;
        g.mostrarMarcador = MostrarMarcador;
        var nube = GPG_CloudSaveSystem.Instance;
        nube.preguntar = preguntarNube = (texto, si, no) =>
        {
            var p = PanelMensajes.Confirmar(texto, si);
            // The cloud needs to hear a no as well, so it joins the cancel button's own close
            // listener. The games service's question above has no such callback, and cancelling it
            // just closes the panel.
            p.botonCancelar.onClick.AddListener(no);
        };
        nube.mostrarPartidas = MostrarPartidas;
        nube.avisar = texto => PanelMensajes.Notificar(texto);
        // Must come after preguntar is set, since a question left waiting is put to the player
        // through it.
        nube.preguntarPendiente();
        botonCuenta.onClick.AddListener(pulsarCuenta);
        botonAhoraNo.onClick.AddListener(() => responderOferta(false));
    }

    void pulsarCuenta()
    {
        // Taking up an offer passes its callback to the sign-in panel, which answers it with true
        // or false. The field is cleared and the chip redrawn first, so the "not now" button is
        // gone while the panel is open.
        if (ofertaPendiente != null && !ClienteServicios.Instance.Autenticado) { var o = ofertaPendiente; ofertaPendiente = null; refrescar(); AbrirInicioSesion(o); return; }
        AbrirCuenta();
    }

    void responderOferta(bool si)
    {
        var o = ofertaPendiente;
        // Cleared before the callback runs, so that a new offer made inside the callback is not
        // wiped out.
        ofertaPendiente = null;
        refrescar();
        o?.Invoke(si);
    }

    // ---- Panels ----

    static (Image raiz, Image tarjeta) Modal(string nombre, float w, float h)
    {
        // The root covers the whole parent and is what callers destroy to close the panel; the
        // card only holds the contents.
        var raiz = UiBuilder.Panel(padre(), nombre, Color.Black.WithAlpha(0.6f), 0);
        raiz.Fill();
        raiz.gameObject.AddComponent<FadeGroup>().modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel);
        tarjeta.Anchor(0.5f, 0.5f, w, h);
        var borde = UiBuilder.Panel(tarjeta.transform, "Borde", Theme.PanelEdge, Theme.Radius, false);
        borde.Fill(); borde.outline = 1;
        return (raiz, tarjeta);
    }

    static Button BotonPie(Transform tarjeta, string nombre, string clave, bool derecha, ButtonStyle estilo = ButtonStyle.Outlined)
    {
        var b = UiBuilder.Button(tarjeta, nombre, clave, estilo);
        b.anchorMin = b.anchorMax = new(derecha ? 1 : 0, 1);
        // Offsets from the card's bottom corner, with y growing downwards: 240 wide, 52 high, 32
        // from the side and 28 from the bottom. The left and right buttons mirror each other.
        b.offsetMin = derecha ? new(-272, -80) : new(32, -80);
        b.offsetMax = derecha ? new(-32, -28) : new(272, -28);
        return b;
    }

    /// <summary>Create an account or sign in; <paramref name="alTerminar"/> gets true once signed in, false when the player gives up.</summary>
    public void AbrirInicioSesion(Action<bool> alTerminar)
    {
        var (raiz, t) = Modal("PanelInicioSesion", 640, 440);
        var titulo = UiBuilder.Translated(t.transform, "Titulo", "iniciarSesion", Theme.Heading, Theme.TextColor);
        titulo.At(32, 20, 576, 40);
        UiBuilder.Translated(t.transform, "EtiquetaNombre", "nombreJugador", Theme.Body, Theme.TextSecondary).At(32, 84, 180, 48);
        var nombre = Widget.Create<InputField>("campoNombre", t.transform);
        nombre.At(212, 84, 396, 48); nombre.characterLimit = 24;
        UiBuilder.Translated(t.transform, "EtiquetaClave", "contrasena", Theme.Body, Theme.TextSecondary).At(32, 148, 180, 48);
        var clave = Widget.Create<InputField>("campoClave", t.transform);
        clave.At(212, 148, 396, 48); clave.password = true; clave.characterLimit = 128;
        var aviso = UiBuilder.Label(t.transform, "textoAviso", "", Theme.Small + 2, Theme.Accent);
        aviso.At(32, 208, 576, 56); aviso.wrap = true;
        var entrar = UiBuilder.Button(t.transform, "botonEntrar", "iniciarSesion", ButtonStyle.Filled);
        entrar.At(32, 276, 280, 52);
        var crear = UiBuilder.Button(t.transform, "botonCrearCuenta", "crearCuenta");
        crear.At(328, 276, 280, 52);
        var cancelar = BotonPie(t.transform, "botonCancelar", "cancelar", true);
        cancelar.isCancel = true;

        // Lets fin act once only, so alTerminar gets a single answer even if cancel is pressed
        // again before the panel is gone.
        bool terminado = false;
        void fin(bool ok)
        {
            if (terminado) return;
            terminado = true;
            Destroy(raiz.gameObject);
            alTerminar?.Invoke(ok);
        }
        void enviar(string ruta)
        {
            // Enter in the password field comes here without passing through the buttons, so
            // disabling them does not stop a second send. Both tests are needed: a request of some
            // other screen leaves entrar enabled and must not block this one.
            if (ClienteServicios.Instance.EnCurso > 0 && !entrar.interactable) return;
            entrar.interactable = crear.interactable = false;
            aviso.text = TextosServicios.conectando;
            // Signing in and creating an account send the same body; only the route differs.
            ClienteServicios.Instance.Pedir(HttpMethod.Post, ruta, new { nombre = nombre.text, clave = clave.text }, r =>
            {
                // Cancel stays usable during the request. By then fin has already answered false,
                // so a late answer is dropped and its session is not taken.
                if (raiz == null || raiz.gameObject.IsDestroyed) return;
                entrar.interactable = crear.interactable = true;
                // The panel stays open with both fields as typed, ready for another try.
                if (!r.Ok) { aviso.text = TextosServicios.de(r); return; }
                var sesion = r.Json;
                // Before fin, so that the callback finds the client already signed in.
                ClienteServicios.Instance.TomarSesion(sesion);
                fin(true);
                // Someone has been guessing this account's password: its owner hears of it at once.
                if (sesion.TryGetProperty("intentosFallidos", out var fallos) && fallos.TryGetInt64(out long n) && n > 0)
                    PanelMensajes.Notificar(TextosServicios.intentosFallidos(n));
            });
        }
        entrar.onClick.AddListener(() => enviar("/v1/sesiones"));
        crear.onClick.AddListener(() => enviar("/v1/cuentas"));
        // Enter in the name moves on to the password; Enter there signs in and never creates an
        // account.
        nombre.onSubmit.AddListener(_ => { if (EventSystem.Current != null) EventSystem.Current.selected = clave; });
        clave.onSubmit.AddListener(_ => enviar("/v1/sesiones"));
        cancelar.onClick.AddListener(() => fin(false));
        if (EventSystem.Current != null) { EventSystem.Current.selected = nombre; }
    }

    /// <summary>The account panel: who is signed in and the cloud buttons.</summary>
    public void AbrirCuenta()
    {
        // The state is read once, on opening. The panel does not follow later changes, and each of
        // its buttons closes it.
        var c = ClienteServicios.Instance;
        var (raiz, t) = Modal("PanelCuenta", 640, 500);
        var titulo = UiBuilder.Label(t.transform, "Titulo", c.Autenticado ? c.Nombre : Translations.Get("sinSesion"), Theme.Heading, Theme.TextColor);
        titulo.At(32, 20, 576, 40);
        void cerrar() => Destroy(raiz.gameObject);
        // Each action closes this panel before doing its work, so whatever it opens does not share
        // the screen with it. The first row calls OnLogOut whether or not someone is signed in;
        // only its label differs. Saving asks for a session here, while the other rows leave that
        // to the method they call.
        var filas = new (string nombre, string clave, Action accion)[]
        {
            ("botonSesion", c.Autenticado ? "cerrarSesion" : "iniciarSesion", () => { cerrar(); gpg.OnLogOut(); }),
            ("botonGuardarNube", "guardarNube", () => { cerrar(); if (gpg.ExigirInicio()) menu.guardarALaNube(); }),
            ("botonCargarNube", "cargarNube", () => { cerrar(); menu.cargarDeLaNube(); }),
            ("botonPartidas", "partidasGuardadas", () => { cerrar(); menu.showUI(); }),
            ("botonLogros", "logros", () => { cerrar(); gpg.OnShowLogros(); }),
            ("botonMarcador", "clasificacion", () => { cerrar(); gpg.OnShowLeaderBoard(); }),
        };
        for (int i = 0; i < filas.Length; i++)
        {
            var b = UiBuilder.Button(t.transform, filas[i].nombre, filas[i].clave, i == 0 ? ButtonStyle.Filled : ButtonStyle.Outlined);
            // Two columns, 16 apart both ways: 296 is 280 + 16 and 68 is 52 + 16. For i = 3 the
            // button lies at x = 32 + 296 = 328, y = 80 + 68 = 148.
            b.At(32 + (i % 2) * 296, 80 + (i / 2) * 68, 280, 52);
            b.onClick.AddListener(filas[i].accion);
        }
        var salir = BotonPie(t.transform, "botonCerrarCuenta", "cerrar", true, ButtonStyle.Filled);
        salir.isCancel = true;
        salir.onClick.AddListener(cerrar);
        // Found by name, so this must match the first entry of filas.
        if (EventSystem.Current != null) EventSystem.Current.selected = t.transform.Find("botonSesion").gameObject.GetComponent<Button>();
    }

    /// <summary>A list panel that fills itself when the answer arrives; a missing server or session shows why.</summary>
    static Widget Lista(string nombre, string titulo, out Text aviso, out Transform tarjeta)
    {
        var (raiz, t) = Modal(nombre, 760, 560);
        tarjeta = t.transform;
        UiBuilder.Label(t.transform, "Titulo", titulo, Theme.Heading, Theme.TextColor).At(32, 20, 696, 40);
        // Shares its top edge with the rows below. That works because avisoDe empties it on
        // success; a list that keeps a notice has to move its rows down.
        aviso = UiBuilder.Label(t.transform, "textoAviso", TextosServicios.conectando, Theme.Body, Theme.TextSecondary);
        aviso.At(32, 72, 696, 40);
        var filas = Widget.Create<Widget>("Filas", t.transform);
        filas.Fill(32, 72, 32, 96);
        var cerrar = BotonPie(t.transform, "botonCerrarLista", "cerrar", true, ButtonStyle.Filled);
        cerrar.isCancel = true;
        cerrar.onClick.AddListener(() => Destroy(raiz.gameObject));
        // The rows arrive later, so the close button is the one sure thing to select now.
        if (EventSystem.Current != null) EventSystem.Current.selected = cerrar;
        return filas;
    }

    static void Fila(Widget filas, int i, string izquierda, string derecha, Color? color = null)
    {
        // i counts from 0 but the names from 1: i = 2 gives "Fila3" at y = 76. MostrarPartidas
        // finds its rows by these names.
        var f = UiBuilder.Panel(filas.transform, "Fila" + (i + 1), i % 2 == 0 ? Theme.Background.WithAlpha(0.5f) : Theme.Panel, 6, false);
        f.At(0, i * 38, 696, 36);
        // A given colour applies to both halves of the row; without one the value is dimmer than
        // the name.
        UiBuilder.Label(f.transform, "Nombre", izquierda, Theme.Body, color ?? Theme.TextColor).Fill(12, 0, 200, 0);
        UiBuilder.Label(f.transform, "Valor", derecha, Theme.Body, color ?? Theme.TextSecondary, TextAlign.Right).Fill(400, 0, 12, 0);
    }

    /// <summary>
    /// Tells the caller whether to go on and fill the list. Callers test first that the panel still
    /// exists, since this writes into it.
    /// </summary>
    static bool avisoDe(Respuesta r, Text aviso)
    {
        if (r.Ok) { aviso.text = ""; return true; }
        aviso.text = TextosServicios.de(r);
        return false;
    }

    public void MostrarLogros()
    {
        var filas = Lista("PanelLogros", Translations.Get("logros"), out var aviso, out _);
        // Achievements belong to a player, so without a session the panel explains itself and
        // sends nothing. The leaderboard is requested either way.
        if (!ClienteServicios.Instance.Autenticado) { aviso.text = Translations.Get("necesitasSesionLogros"); return; }
        ClienteServicios.Instance.Pedir(HttpMethod.Get, "/v1/logros", null, r =>
        {
            if (filas.gameObject.IsDestroyed || !avisoDe(r, aviso)) return;
            int i = 0;
            foreach (var l in r.Json.EnumerateArray())
            {
                string id = l.GetProperty("id").GetString();
                bool hecho = l.GetProperty("desbloqueado").GetBoolean();
                // The part after the prefix picks the translation: "logro_abc" looks up
                // "division_abc". An id without the prefix is shown as it is.
                string division = id.StartsWith("logro_") ? Translations.Get("division_" + id["logro_".Length..]) : id;
                Fila(filas, i++, division, hecho ? Translations.Get("desbloqueado") : Translations.Get("bloqueado"), hecho ? Theme.Accent : null);
            }
        });
    }

    public void MostrarMarcador()
    {
        var filas = Lista("PanelMarcador", Translations.Get("clasificacion"), out var aviso, out _);
        ClienteServicios.Instance.Pedir(HttpMethod.Get, "/v1/marcadores/" + Uri.EscapeDataString(ConfiguracionServicios.MarcadorPuntos) + "?cuantos=10", null, r =>
        {
            if (filas.gameObject.IsDestroyed || !avisoDe(r, aviso)) return;
            int i = 0;
            string yo = ClienteServicios.Instance.Nombre;
            foreach (var e in r.Json.GetProperty("mejores").EnumerateArray())
            {
                string n = e.GetProperty("nombre").GetString();
                // Points are grouped in the manner of the language: 12345 reads "12,345" in
                // English and "12.345" otherwise. The player's own row is found by name and
                // coloured.
                Fila(filas, i++, e.GetProperty("rango").GetInt64() + ". " + n, e.GetProperty("puntos").GetInt64().ToString("#,0", CultureInfo.GetCultureInfo(Idioma.Actual == "en" ? "en-GB" : "es-ES")), n == yo ? Theme.Accent : null);
            }
            // Must be present in the answer even when the player has no score; GetProperty throws
            // on a missing one. Anything but an object counts as no score.
            var propia = r.Json.GetProperty("propia");
            aviso.text = propia.ValueKind == System.Text.Json.JsonValueKind.Object
                ? string.Format(CultureInfo.InvariantCulture, Translations.Get("tuPosicion"), propia.GetProperty("rango").GetInt64(), propia.GetProperty("puntos").GetInt64())
                : Translations.Get("sinPuntuacion");
            // The notice stays visible here with the player's own place. It ends at 72 + 40 = 112,
            // so the rows start at 116.
            filas.offsetMin = new(32, 116);
        });
    }

    /// <summary>The saved-games screen: up to <paramref name="maximo"/> games, with creating and deleting.</summary>
    public void MostrarPartidas(string titulo, int maximo)
    {
        var filas = Lista("PanelPartidas", titulo, out var aviso, out var tarjeta);
        var nueva = BotonPie(tarjeta, "botonNuevaPartida", "nuevaPartida", false);
        void cargar()
        {
            // Copied to a list first, so that destroying rows cannot disturb the walk over
            // Children.
            foreach (var hijo in filas.transform.Children.ToList()) Destroy(hijo.gameObject);
            ClienteServicios.Instance.Pedir(HttpMethod.Get, "/v1/partidas?cuantas=" + maximo, null, r =>
            {
                if (filas.gameObject.IsDestroyed || !avisoDe(r, aviso)) return;
                int i = 0;
                foreach (var p in r.Json.EnumerateArray())
                {
                    string n = p.GetProperty("nombre").GetString();
                    var t = TimeSpan.FromMilliseconds(p.GetProperty("tiempoJugadoMs").GetInt64());
                    // TotalHours, because Hours starts again at 24: 90,000,000 ms reads "25 h 0
                    // min".
                    Fila(filas, i, n, ((int)t.TotalHours) + " h " + t.Minutes + " min · " + p.GetProperty("bytes").GetInt32() + " B");
                    var borrar = UiBuilder.Button(filas.transform.Find("Fila" + (i + 1)), "botonBorrar", "borrar", ButtonStyle.Plain, 0, Theme.Small);
                    // Spans 300 to 400 in the row and so ends where the value's label begins.
                    borrar.At(300, 2, 100, 32);
                    // n is declared inside the loop, so each button deletes its own game. The list
                    // is loaded again whatever the answer to the deletion, and so shows what the
                    // server really holds.
                    borrar.onClick.AddListener(() => PanelMensajes.Confirmar(Translations.Get("borrarPartida"), () =>
                        ClienteServicios.Instance.Pedir(HttpMethod.Delete, "/v1/partidas/" + Uri.EscapeDataString(n), null, _ => cargar())));
                    i++;
                }
                // avisoDe has just emptied the notice, so an empty list would otherwise look like
                // a blank panel.
                if (i == 0) aviso.text = Translations.Get("sinPartidas");
            });
        }
        nueva.onClick.AddListener(() =>
        {
            // The invariant culture keeps the digits and the calendar the same in every language.
            string nombre = "Partida-" + Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            ClienteServicios.Instance.Pedir(HttpMethod.Post, "/v1/partidas", new { nombre }, _ => cargar());
        });
        cargar();
    }
}
