/*
 * Creates three modal windows, for the choice of race, the lobby and a received invitation, and
 * hands the parts that change to one EntradaOnline. The opening button shows the choice; picking
 * an option hides it and calls the matching method of EntradaOnline. The lobby's and invitation's
 * buttons also call EntradaOnline, which holds both windows' roots. Modal makes the common frame,
 * and PanelContrarreloj uses it too.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The main menu's online widgets: the choice of race, the lobby and the incoming-invitation card.</summary>
public static class PanelOnline
{
    /// <summary>Builds the online widgets over <paramref name="capa"/> (the panels layer); the button that opens them goes in <paramref name="tarjeta"/>.</summary>
    public static EntradaOnline Construir(Transform capa, Transform tarjeta, ManagerGooglePlayGames gpg)
    {
        var e = new GameObject("EntradaOnline").AddComponent<EntradaOnline>();
        e.gpg = gpg;

        // The choice: four buttons in a card.
        var (eleccion, te) = Modal(capa, "PanelOnline", 640, 420);
        UiBuilder.Translated(te, "Titulo", "online_titulo", Theme.Heading, Theme.TextColor).At(32, 20, 576, 40);
        var desc = UiBuilder.Translated(te, "Descripcion", "online_descripcion", Theme.Body, Theme.TextSecondary);
        desc.At(32, 68, 576, 56); desc.wrap = true;
        // The order matters: the loop below takes the place and style from the index, so the two
        // quick matches fill the first row and the two invitation games the second.
        var opciones = new (string nombre, string clave, Action accion)[]
        {
            ("botonDosJugadores", "online_dosJugadores", e.playOnline2Players),
            ("botonCuatroJugadores", "online_cuatroJugadores", e.playOnline4Players),
            ("botonInvitarDos", "online_invitarDos", e.playOnline2PlayersInvitation),
            ("botonInvitarCuatro", "online_invitarCuatro", e.playOnline4PlayersInvitation),
        };
        for (int i = 0; i < opciones.Length; i++)
        {
            // These variables are declared inside the loop body, so each click handler keeps its
            // own accion and needs no copy of the counter.
            var (nombre, clave, accion) = opciones[i];
            var b = UiBuilder.Button(te, nombre, clave, i < 2 ? ButtonStyle.Filled : ButtonStyle.Outlined);
            // Two columns and two rows: i = 3 gives x = 32 + 296 = 328 and y = 140 + 72 = 212, and
            // ends at 608, which leaves the same margin of 32 as on the left.
            b.At(32 + (i % 2) * 296, 140 + (i / 2) * 72, 280, 56);
            // The choice is put away before the action runs, so it does not stay up together with
            // a window the action opens.
            b.onClick.AddListener(() => { eleccion.SetActive(false); accion(); });
        }
        var volver = UiBuilder.Button(te, "botonVolverOnline", "online_volver");
        volver.Anchor(0.5f, 1, 280, 52, 0.5f, 1, 0, -28); volver.isCancel = true;
        volver.onClick.AddListener(() => eleccion.SetActive(false));

        var abrir = UiBuilder.Button(tarjeta, "botonOnline", "online_boton", ButtonStyle.Outlined, 0, Theme.Body);
        abrir.At(24, 140, 284, 48);
        abrir.onClick.AddListener(() =>
        {
            eleccion.SetActive(true);
            // Moves the focus into the window, once it is active, so keyboard and gamepad start
            // there and not on the button behind it. With no event system the focus is left alone.
            if (EventSystem.Current is { } es) es.selected = eleccion.GetComponentsInChildren<Selectable>().FirstOrDefault();
        });

        // The lobby.
        var (lobby, tl) = Modal(capa, "PanelLobby", 640, 480);
        // EntradaOnline keeps the LocalizedText and not the label, so the title can change by key;
        // the next line goes back to the Text on the same object to place it.
        e.tituloLobby = UiBuilder.Translated(tl, "Titulo", "online_buscando", Theme.Heading, Theme.TextColor, TextAlign.Center).gameObject.GetComponent<LocalizedText>();
        e.tituloLobby.GetComponent<Text>().Anchor(0.5f, 0, 576, 40, 0.5f, 0, 0, 24);
        var estado = UiBuilder.Label(tl, "textoEstado", "", Theme.Title, Theme.Accent, TextAlign.Center);
        estado.Anchor(0.5f, 0, 300, 56, 0.5f, 0, 0, 72);
        var sala = UiBuilder.Label(tl, "textoSala", "", Theme.Body, Theme.TextColor, TextAlign.Center);
        sala.Anchor(0.5f, 0, 576, 48, 0.5f, 0, 0, 132); sala.wrap = true;
        // The field, the invite button and the list of guests share this parent, so EntradaOnline
        // can show or hide them as one through filaInvitar.
        var fila = Widget.Create<Widget>("FilaInvitar", tl);
        fila.At(32, 188, 576, 104);
        var campo = Widget.Create<InputField>("campoInvitado", fila.transform);
        campo.At(0, 0, 400, 48); campo.characterLimit = 24;
        campo.placeholder = Translations.Get("online_nombreInvitado");
        var invitar = UiBuilder.Button(fila.transform, "botonInvitar", "online_invitar", ButtonStyle.Filled);
        invitar.At(416, 0, 160, 48);
        invitar.onClick.AddListener(e.invitar);
        // Submitting the field does the same as the button. The submitted text is ignored because
        // invitar takes no argument; the field itself is handed over below as campoInvitado.
        campo.onSubmit.AddListener(_ => e.invitar());
        var invitados = UiBuilder.Translated(fila.transform, "textoInvitados", "online_sinInvitados", Theme.Small + 2, Theme.TextSecondary);
        invitados.At(0, 56, 576, 40); invitados.wrap = true;
        // What is left of the wait: the room gives up, or the quick match becomes an offline race, when it runs out.
        var barra = UiBuilder.Slider(tl, "barraTiempo", 0, 1, 1);
        // The slider serves as a progress bar: it runs from 0 to 1, starts full and takes no input
        // from the player.
        barra.interactable = false;
        barra.At(32, 308, 576, 12);
        var tiempo = UiBuilder.Label(tl, "textoTiempo", "", Theme.Small, Theme.TextSecondary, TextAlign.Center);
        tiempo.At(32, 328, 576, 28);
        var cancelar = UiBuilder.Button(tl, "botonCancelarBusqueda", "cancelar");
        cancelar.Anchor(0.5f, 1, 280, 52, 0.5f, 1, 0, -28); cancelar.isCancel = true;
        cancelar.onClick.AddListener(e.cancelar);
        // The lobby's manager lives on the window's root and gets its four widgets here. The room
        // and time texts were made as plain labels, so a LocalizedText is added to them; the
        // status stays plain text.
        e.lobby = lobby.AddComponent<ManagerLobby>();
        e.lobby.textoEstado = estado;
        e.lobby.textoSala = sala.gameObject.AddComponent<LocalizedText>();
        e.lobby.barraTiempo = barra;
        e.lobby.textoTiempo = tiempo.gameObject.AddComponent<LocalizedText>();
        e.panelLobby = lobby;
        e.filaInvitar = fila.gameObject;
        e.campoInvitado = campo;
        e.textoInvitados = invitados.GetComponent<LocalizedText>();

        // An invitation from someone else.
        var (inv, ti) = Modal(capa, "PanelInvitacion", 600, 260);
        var texto = UiBuilder.Translated(ti, "Texto", "online_invitacion", Theme.Body + 2, Theme.TextColor, TextAlign.Center);
        texto.Fill(32, 32, 32, 104); texto.wrap = true;
        var rechazar = UiBuilder.Button(ti, "botonRechazarInvitacion", "online_rechazar");
        // The two buttons are centred 124 to each side of the middle. At 216 wide they span -232
        // to -16 and 16 to 232, which leaves 32 between them. Cancel counts as declining.
        rechazar.Anchor(0.5f, 1, 216, 48, 0.5f, 1, -124, -32); rechazar.isCancel = true;
        rechazar.onClick.AddListener(e.rechazarInvitacion);
        var aceptar = UiBuilder.Button(ti, "botonAceptarInvitacion", "online_aceptar", ButtonStyle.Filled);
        aceptar.Anchor(0.5f, 1, 216, 48, 0.5f, 1, 124, -32);
        aceptar.onClick.AddListener(e.aceptarInvitacion);
        e.panelInvitacion = inv;
        e.textoInvitacion = texto.GetComponent<LocalizedText>();
        return e;
    }

    /// <summary>
    /// Gives back two handles: raiz, the full-size dimmed background, to switch on and off, and
    /// tarjeta, the centred card of w by h, to fill. The window comes back inactive, so the caller
    /// must activate raiz to show it.
    /// </summary>
    static (GameObject raiz, Transform tarjeta) Modal(Transform capa, string nombre, float w, float h)
    {
        var raiz = UiBuilder.Panel(capa, nombre, Color.Black.WithAlpha(0.6f), 0);
        raiz.Fill();
        raiz.gameObject.AddComponent<FadeGroup>().modal = true;
        var t = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel);
        t.Anchor(0.5f, 0.5f, w, h);
        // The edge is added before the caller's content, as the card's first child, so that
        // content comes after it in the tree.
        var borde = UiBuilder.Panel(t.transform, "Borde", Theme.PanelEdge, Theme.Radius, false);
        borde.Fill(); borde.outline = 1;
        raiz.gameObject.SetActive(false);
        return (raiz.gameObject, t.transform);
    }
}
