/*
 * Drives the online menu of whole game instances against a real server and checks what the players
 * read on screen. The first test uses one menu world and a bare room client that sends it an
 * invitation. The second builds four instances in CuatroEnElMenu, waits until the relay knows them
 * all, then invites one guest after another and follows the host's lobby text. Instances are read
 * and pressed through p.En, which names the instance the code acts on, and HastaReal waits for
 * what the network brings. The room either ends in four races or in messages about who declined.
 */
using System.Text.Json;
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;
using Carretera.Tests.Multiplayer;

namespace Carretera.Tests.Online;

/// <summary>Online play from the menus of game instances, through a real services server, its rooms relay and the UDP room client.</summary>
public class SalasDelMenuTests
{
    /// <summary>
    /// The lookup is by object name, and First throws when no button bears it, so a renamed button
    /// fails the test here.
    /// </summary>
    static Button Boton(string nombre) => GameObject.FindObjectsOfType<Button>(true).First(b => b.name == nombre);

    // Presses a button as a click would, failing with the reason when the click could not reach it.
    static void Pulsar(string nombre) => Assert.Null(EventSystem.Click(Boton(nombre)));

    static EntradaOnline Entrada => GameObject.FindObjectOfType<EntradaOnline>();

    static string TokenDe(string sesion) => JsonDocument.Parse(sesion).RootElement.GetProperty("token").GetString();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_signed_in_player_on_the_menu_can_be_invited_without_pressing_anything_online(bool sesionRecordada)
    {
        using var s = new MundoServicios();
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
        var sesion = s.Cuenta("Dora");
        // A remembered session has to be stored before the menu opens; otherwise the test signs in
        // by hand through the form below, and both ways must end registered in the rooms.
        if (sesionRecordada) s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();
        if (!sesionRecordada)
        {
            MenuWorld.Find<Button>("FichaCuenta/botonCuenta").OnClick();
            MenuWorld.Find<InputField>("PanelInicioSesion/Tarjeta/campoNombre").text = "dora";
            MenuWorld.Find<InputField>("PanelInicioSesion/Tarjeta/campoClave").text = "clave-segura-1";
            MenuWorld.Find<Button>("PanelInicioSesion/Tarjeta/botonEntrar").OnClick();
            s.Calma();
        }
        Assert.True(ClienteServicios.Instance.Autenticado);
        // Being signed in is not enough to be invited: the relay learns of the player over its own
        // connection, a little later.
        s.Esperar(() => s.Servidor.Salas.Registrado("Dora"), "Dora to be in the rooms");

        using var eva = new Jugador("Eva", s.Servidor.Url, TokenDe(s.Cuenta("Eva")));
        // The account is Dora and the invitation says DORA, so the name has to match without
        // regard to case. Three opponents and the inviter make the 4 players on the card.
        eva.Cliente.Invitar("DORA", 3, 1);
        // Eva is a bare client with no game loop, so the condition itself pumps her messages each
        // time it is checked.
        s.Esperar(() => { eva.Cliente.Procesar(); return Entrada.panelInvitacion.activeSelf; }, "the invitation card");
        Assert.Equal("Eva te invita a una carrera de 4 jugadores", Entrada.textoInvitacion.GetComponent<Text>().text);
    }

    static readonly string[] Nombres = { "Anfitriona", "Invitada1", "Invitada2", "Invitada3" };

    // Four game instances, each signed in to the same server and on its menu; the second plays in English.
    static Partida CuatroEnElMenu(ServidorSalas servidor)
    {
        var tokens = Nombres.Select(servidor.Token).ToList();
        var p = new Partida(4, menu: true, servicio: _ => null, preparar: i =>
        {
            ServiciosJuegos.Actual = new ServicioJuegosEnLinea();
            ClienteServicios.Instance.Configurar(Task.FromResult(servidor.Servidor.Url));
            // The session is handed over as the JSON a sign-in would give, with a token and a
            // name, so no form has to be filled in for the four instances.
            ClienteServicios.Instance.TomarSesion(JsonDocument.Parse(JsonSerializer.Serialize(new { token = tokens[i], nombre = Nombres[i] })).RootElement);
            ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
            if (i == 1) Idioma.Elegir("en");
            // Frames here run far ahead of the clock; the lobby must not give up on the network's time.
            MultiplayerController.Instance.tiempoEsperaInvitacion = 600;
        }) { Pausa = 1 };
        // An invitation only reaches a name the relay has registered, so no test step may run
        // before all four are.
        p.HastaReal(() => Nombres.All(servidor.Relay.Registrado), 30, "every menu to be in the rooms");
        return p;
    }

    /// <summary>
    /// Both readers go through p.En because Entrada finds the entry screen of whichever instance is
    /// current.
    /// </summary>
    static string TextoSala(Partida p, int i) => p.En(i, () => Entrada.lobby.textoSala.GetComponent<Text>().text);
    static string Cuenta(Partida p, int i) => p.En(i, () => Entrada.lobby.textoEstado.text);

    // Each invitee accepts (true) or declines (false) in turn; the lobby fills as they accept.
    [Theory]
    [InlineData(new[] { true, true, true })]
    [InlineData(new[] { true, false })]
    public void Four_players_form_a_room_by_invitation_from_their_menus_or_are_told_who_declined(bool[] respuestas)
    {
        using var servidor = new ServidorSalas();
        using var p = CuatroEnElMenu(servidor);
        try
        {
            p.En(0, () =>
            {
                Rng.Source = new Partida.TiradasPrimero(0, 3);
                Boton("botonOnline").OnClick();
                Pulsar("botonInvitarCuatro");
            });
            p.Paso();
            Assert.Equal("(1/4)", Cuenta(p, 0));
            Assert.Equal("En la sala: Anfitriona", TextoSala(p, 0));
            // A name nobody online has is told in the row to invite; the room waits on with its places free.
            p.En(0, () => { Entrada.campoInvitado.text = "Nadie"; Pulsar("botonInvitar"); });
            p.HastaReal(() => p.En(0, () => Entrada.textoInvitados.GetComponent<Text>().text) == "Nadie no está conectado al juego online ahora mismo.", 20, "the host to be told nobody of that name is online");
            Assert.True(p.Mc(0).enSala);
            Assert.Equal("(1/4)", Cuenta(p, 0));
            // k is at once the instance, the index in Nombres and one more than the index of the
            // answer, since the host is 0 and gives none.
            for (int k = 1; k <= respuestas.Length; k++)
            {
                p.En(0, () => { Entrada.campoInvitado.text = Nombres[k].ToLowerInvariant(); Pulsar("botonInvitar"); });
                p.HastaReal(() => p.En(k, () => Entrada.panelInvitacion.activeSelf), 20, "the invitation to " + Nombres[k]);
                p.HastaReal(() => TextoSala(p, 0).Contains("Invitados: " + Nombres[k]), 20, "the host's lobby to show whom it invited");
                Assert.Equal("Escribe el nombre de un jugador con sesión iniciada", p.En(0, () => Entrada.textoInvitados.GetComponent<Text>().text));
                Assert.Equal(k == 1 ? "Anfitriona invites you to a race of 4 players" : "Anfitriona te invita a una carrera de 4 jugadores",
                    p.En(k, () => Entrada.textoInvitacion.GetComponent<Text>().text));
                p.En(k, () => Pulsar(respuestas[k - 1] ? "botonAceptarInvitacion" : "botonRechazarInvitacion"));
                // A decline ends the room and the third acceptance fills it, so in neither case is
                // there a waiting lobby left to check.
                if (!respuestas[k - 1] || k == 3) break;
                string dentro = string.Join(", ", Nombres.Take(k + 1));
                // After the first acceptance k is 1, so the lobby must read (2/4) and name
                // Anfitriona, Invitada1.
                p.HastaReal(() => Cuenta(p, 0) == "(" + (k + 1) + "/4)" && TextoSala(p, 0) == "En la sala: " + dentro, 20, "the host's lobby to fill: " + TextoSala(p, 0));
                // Whoever accepted sees the same room, in their own language.
                p.HastaReal(() => TextoSala(p, 1) == "In the room: " + dentro, 20, "the first guest's lobby to fill: " + TextoSala(p, 1));
                Assert.Equal("Waiting for the room to fill", p.En(1, () => Entrada.tituloLobby.GetComponent<Text>().text));
            }

            if (respuestas.All(r => r))
            {
                // Carrera(i) may still be null while an instance is loading; the null then
                // compares unequal and the wait goes on.
                p.HastaReal(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 90, "every race to start");
                for (int i = 0; i < 4; i++)
                {
                    Assert.Equal((int)escenas.escenaMapa3Online, p.Escena(i));
                    // The order must be the same in all four races: the host, then the guests as
                    // they accepted.
                    Assert.Equal(Nombres, p.Carrera(i).participantes);
                }
                return;
            }
            // The host and the guest who had accepted are told who declined; the one who declined is not.
            string culpable = Nombres[Array.IndexOf(respuestas, false) + 1];
            // For the answers true, false the decline is at index 1, so culpable is Nombres[2],
            // Invitada2. The second text is in English because instance 1 plays in that language.
            var avisos = new Dictionary<int, string>
            {
                [0] = "No se pudo formar la sala. " + culpable + " ha rechazado la invitación.",
                [1] = "The room could not be set up. " + culpable + " declined the invitation.",
            };
            foreach (var (i, texto) in avisos)
                p.HastaReal(() => p.En(i, () => GameObject.FindObjectsOfType<PanelMensajes>().Any(m => m.TextoContenido.text == texto)), 20, "player " + i + " to be told: " + texto);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal((int)escenas.escenaMenuPrincipal, p.Escena(i));
                Assert.False(p.En(i, () => Entrada.panelLobby.activeSelf));
                Assert.False(p.Mc(i).enSala);
            }
            // Only the case true, false gets this far, so instance 2 is the one who declined.
            Assert.Empty(p.En(2, () => GameObject.FindObjectsOfType<PanelMensajes>()));
        }
        finally
        {
            // MultiplayerController.Instance is read inside each world's loop to reach that
            // world's own client. The finally also covers the early return, and it runs before the
            // using declarations dispose the game worlds and then the server.
            foreach (var w in p.Mundos) using (w.World.Loop.Enter()) (MultiplayerController.Instance.Cliente as IDisposable)?.Dispose();
        }
    }
}
