/*
 * Tests the rooms over real loopback UDP: quick match, invitations, leaving, session checks,
 * workers and flooding. Most tests start a ServidorSalas, take Jugador clients from it and call
 * Esperar, which runs the clients' Procesar until a condition holds or a deadline passes; without
 * that pumping the clients would not move on. PeerCrudo stands in for a game that writes its own
 * bytes to the relay, and RelayFalso for a relay that writes its own bytes to a game.
 * EmparejadorLento replaces the matchmaking where the order of its calls is what matters.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Carretera.Services;
using LiteNetLib;

namespace Carretera.Tests.Online;

/// <summary>One game's room client with what its events said, pumped by the test as the game's frames would.</summary>
sealed class Jugador : IDisposable
{
    public readonly string Nombre;
    public readonly ClienteSalasUdp Cliente;
    /// <summary>
    /// Kept as plain text in the order the events came, so tests look for exact strings such as
    /// "salio ana" and a timeout can print the whole story.
    /// </summary>
    public readonly List<string> Eventos = new();
    public readonly List<(bool fiable, string de, byte[] datos)> Mensajes = new();
    public readonly List<InvitacionSala> Invitaciones = new();
    public readonly List<EsperaSala> Esperas = new();
    /// <summary>
    /// Null while nothing has been decided, true once in a room, false after a failure. It keeps
    /// its last value, so a test that tries again has to set it back to null first.
    /// </summary>
    public bool? Conectada;
    /// <summary>Set once the relay says the search or waiting room is under way.</summary>
    public bool Buscando;

    public Jugador(string nombre, string url, string token) : this(nombre, () => url, () => token) { }

    /// <summary>
    /// Takes the token as a function so that a test can change what it returns while the client is
    /// running, as signing out does.
    /// </summary>
    public Jugador(string nombre, string url, Func<string> token) : this(nombre, () => url, token) { }

    public Jugador(string nombre, Func<string> url, Func<string> token)
    {
        Nombre = nombre;
        // The address is asked for through a function when the client needs it, and the token
        // function is handed on as it is, not its present value.
        Cliente = new ClienteSalasUdp(() => Task.FromResult(url()), token);
        // A failure and a lost room are written down with what the relay said about them.
        Cliente.SalaConectada += ok => { Conectada = ok; Eventos.Add(ok ? "conectada True" : "conectada False " + Cliente.Motivo + " " + Cliente.MotivoJugador); };
        Cliente.SalaAbandonada += () => Eventos.Add("abandonada " + Cliente.Motivo);
        Cliente.ProgresoSala += p => { if (p == 0) Buscando = true; };
        Cliente.ParticipanteSalio += id => Eventos.Add("salio " + id);
        Cliente.PeersConectados += ids => Eventos.Add("llegaron " + string.Join(",", ids));
        Cliente.PeersDesconectados += ids => Eventos.Add("se fueron " + string.Join(",", ids));
        Cliente.MensajeRecibido += (f, de, d) => Mensajes.Add((f, de, d));
        Cliente.InvitacionRecibida += i => Invitaciones.Add(i);
        Cliente.EsperaCambiada += e => Esperas.Add(e);
    }

    public void Dispose() => Cliente.Dispose();
}

/// <summary>A services server with rooms on free loopback ports and a fresh SQLite store.</summary>
sealed class ServidorSalas : IDisposable
{
    public readonly ServidorServicios Servidor;
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// database path is built in it. Its own folder per server keeps accounts of one test out of
    /// another.
    /// </summary>
    readonly string carpeta = Directory.CreateTempSubdirectory("carretera-salas-").FullName;
    readonly HttpClient http = new();
    /// <summary>
    /// Clients made through Jugador, to be disposed before the server they talk to.
    /// </summary>
    readonly List<IDisposable> cosas = new();
    readonly RegistroPrueba registro = new();
    // The test's own server, whose warnings a wait that times out adds to what it says.
    static readonly AsyncLocal<ServidorSalas> enCurso = new();

    public ServidorSalas(Action<OpcionesServicios> ajustar = null)
    {
        // These defaults are set before ajustar runs, so a test can override them as well as add
        // its own options.
        var o = new OpcionesServicios { Sqlite = Path.Combine(carpeta, "s.db"), CuentasPorHora = 1000 };
        ajustar?.Invoke(o);
        Servidor = ServidorServicios.Iniciar(o, registro).GetAwaiter().GetResult();
        // The value belongs to the running test's flow, so tests in parallel each report the
        // warnings of their own server in Esperar.
        enCurso.Value = this;
    }

    public RelaySalas Relay => Servidor.Salas;

    /// <summary>
    /// Creates the account and returns the token of the session that comes with it. The shared
    /// password lets a test open a second session for the same name later.
    /// </summary>
    public string Token(string nombre)
    {
        var r = http.PostAsJsonAsync(Servidor.Url + "/v1/cuentas", new { nombre, clave = "clave-segura-1" }).GetAwaiter().GetResult();
        // Fails here with the name and status, since a refused account would otherwise show up
        // only as a wait that times out.
        Assert.True(r.IsSuccessStatusCode, "account " + nombre + ": " + r.StatusCode);
        return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString();
    }

    /// <summary>
    /// The optional function receives the real token and returns the supplier the client will use;
    /// without it the client gets the same token each time it asks.
    /// </summary>
    public Jugador Jugador(string nombre, Func<string, Func<string>> token = null)
    {
        string t = Token(nombre);
        var j = new Jugador(nombre, Servidor.Url, token?.Invoke(t) ?? (() => t));
        cosas.Add(j);
        return j;
    }

    /// <summary>A player connected to the rooms and known to the matchmaking, so others can invite it.</summary>
    public Jugador EnLinea(string nombre)
    {
        var j = Jugador(nombre);
        j.Cliente.Conectar();
        // The condition asks the relay and not the client, because being connected comes before
        // being known by name.
        Esperar(new[] { j }, () => Relay.Registrado(nombre), nombre + " online");
        return j;
    }

    public void Dispose()
    {
        // A test may already have disposed one of these, as the one with a dropped player does, so
        // a client's Dispose has to stand a second call.
        foreach (var c in cosas) c.Dispose();
        // The server has to stop before the folder goes, as its database file lies in there.
        Servidor.DisposeAsync().AsTask().GetAwaiter().GetResult();
        http.Dispose();
        // A file still held open leaves the temporary folder behind instead of failing a test that
        // has passed.
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }

    /// <summary>
    /// How long a wait on the rooms may take before it fails. A fresh server's first grain calls and connections are
    /// slow on a machine whose every core is taken by other test runs; nothing here is timed by it.
    /// </summary>
    public const double Plazo = 30;

    /// <summary>Runs every client's frame until the condition holds.</summary>
    public static void Esperar(IEnumerable<Jugador> jugadores, Func<bool> hecho, string que, double segundos = Plazo, Func<string> estado = null)
    {
        // The deadline is real time, since the relay and its network run outside the test's
        // control.
        var fin = DateTime.UtcNow.AddSeconds(segundos);
        // Built only when the wait fails, so it shows the events as they stand at that moment.
        estado ??= () => string.Join(" / ", jugadores.Select(j => j.Nombre + (j.Cliente.Conectado ? " (connected)" : "") + ": " + string.Join(", ", j.Eventos)));
        // The condition comes first: one that already holds returns without running a frame, and
        // one met in the last frame still passes after the deadline.
        while (!hecho())
        {
            // A test that never made a ServidorSalas has no current server, and the part with its
            // warnings is then left out.
            if (DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("timed out waiting for " + que + ": " + estado() + (enCurso.Value is { } s ? "\nthe server warned:\n" + s.registro.Texto : "")
                + "\nthe games said:\n" + string.Join("\n", Carretera.Engine.Debug.Recent.Where(l => l.Contains("room"))));
            foreach (var j in jugadores) j.Cliente.Procesar();
            // The pause leaves the processor to the server's threads, which run in this same
            // process.
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames for a while, for things that must not happen.</summary>
    public static void Durante(IEnumerable<Jugador> jugadores, double segundos)
    {
        // Nothing is checked here; the caller looks afterwards at what did or did not arrive in
        // the meantime.
        var fin = DateTime.UtcNow.AddSeconds(segundos);
        while (DateTime.UtcNow < fin)
        {
            foreach (var j in jugadores) j.Cliente.Procesar();
            Thread.Sleep(2);
        }
    }
}

public class SalasTests
{
    static byte[] datos(params byte[] b) => b;

    [Fact]
    public void Rooms_that_start_when_asked_for_run_nothing_until_a_game_asks_and_then_serve_it()
    {
        using var s = new ServidorSalas(o => o.SalasAlPedirlas = true);
        using var http = new HttpClient();
        Assert.Null(s.Relay);
        // The status page must not start the rooms by being read: it reports 0 nodes now and 1
        // after a game has connected.
        Assert.Equal(0, JsonDocument.Parse(http.GetStringAsync(s.Servidor.Url + "/v1/estado").GetAwaiter().GetResult()).RootElement.GetProperty("nodos").GetInt32());
        var ana = s.Jugador("ana");
        ana.Cliente.Conectar();
        // Relay stays null until the rooms are up, and comparing with true makes that count as not
        // yet.
        ServidorSalas.Esperar(new[] { ana }, () => s.Relay?.Registrado("ana") == true, "ana online once the rooms are up");
        Assert.Equal(1, JsonDocument.Parse(http.GetStringAsync(s.Servidor.Url + "/v1/estado").GetAwaiter().GetResult()).RootElement.GetProperty("nodos").GetInt32());
        // a second game finds them running
        var berta = s.EnLinea("berta");
        Assert.True(s.Relay.Registrado("berta"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void Quick_match_fills_one_room_in_one_order_and_relays_with_the_true_sender(int oponentes, int variacion)
    {
        using var s = new ServidorSalas();
        // One more client than opponents, because the count asked for leaves out the player who
        // asks.
        var js = Enumerable.Range(0, oponentes + 1).Select(i => s.Jugador("piloto" + i)).ToList();
        // Someone searching the other size must not end up in this room.
        var otro = s.Jugador("intruso");
        // The outsider asks for exactly the other row of the theory: 3 and 1 against 1 and 0, or
        // the reverse. It searches first, so a relay that ignored the size would put it in this
        // room.
        otro.Cliente.BuscarPartidaRapida(oponentes == 1 ? 3 : 1, oponentes == 1 ? 1 : 0);
        foreach (var j in js) j.Cliente.BuscarPartidaRapida(oponentes, variacion);
        var todos = js.Append(otro).ToList();
        ServidorSalas.Esperar(todos, () => js.All(j => j.Conectada == true), "every player's room");

        // The order is taken from the first client, and the others must match it place by place,
        // not just hold the same names.
        var orden = js[0].Cliente.Participantes.ToList();
        Assert.Equal(oponentes + 1, orden.Count);
        Assert.DoesNotContain("intruso", orden);
        foreach (var j in js)
        {
            Assert.Equal(orden, j.Cliente.Participantes);
            Assert.Equal(j.Nombre, j.Cliente.MiId);
            // A player is told of the others but not of itself. With two players, piloto0 gets
            // "llegaron piloto1".
            Assert.Contains("llegaron " + string.Join(",", orden.Where(n => n != j.Nombre)), j.Eventos);
        }
        // Null is required here, as the outsider must be neither in a room nor failed, but still
        // searching.
        Assert.True(otro.Conectada == null, "the other search ended: " + string.Join(", ", otro.Eventos));

        // Each sends one update and three ordered reliable messages; everyone else gets them, from the right sender.
        for (int i = 0; i < js.Count; i++)
        {
            // Byte 2 holds the sender's index in js, which the checks below compare with the name
            // the relay put on the message. Reliable messages also carry their number k in byte 3.
            js[i].Cliente.EnviarATodos(datos(1, 0x55, (byte)i), false);
            for (byte k = 0; k < 3; k++) js[i].Cliente.EnviarATodos(datos(1, 0x43, (byte)i, k), true);
        }
        // With three opponents each player expects 3 times 3, or 9, reliable messages. Unreliable
        // ones are not waited for.
        ServidorSalas.Esperar(js, () => js.All(j => j.Mensajes.Count(m => m.fiable) == 3 * oponentes), "the reliable messages", ServidorSalas.Plazo, () => string.Join(" / ", js.Select(j => j.Nombre + ":" + string.Join(",", j.Mensajes.Select(m => m.fiable + m.de + m.datos.Length)))));
        // Leaves time for the unreliable messages still under way and for any extra copy that
        // should not come.
        ServidorSalas.Durante(js, 0.2);
        for (int i = 0; i < js.Count; i++)
        {
            var j = js[i];
            Assert.DoesNotContain(j.Mensajes, m => m.de == j.Nombre);
            // The index written by the sender must lead to the same name the client reports, which
            // catches a message credited to the wrong player.
            foreach (var m in j.Mensajes) Assert.Equal(js[m.datos[2]].Nombre, m.de);
            foreach (var de in js.Where(x => x != j))
            {
                var suyos = j.Mensajes.Where(m => m.fiable && m.de == de.Nombre).Select(m => m.datos[3]).ToList();
                // Order is promised per sender only, so messages are split by sender before their
                // numbers are compared.
                Assert.Equal(new byte[] { 0, 1, 2 }, suyos);
                // Loopback may lose an unreliable datagram only in theory; one arrived here for each sender.
                Assert.Contains(j.Mensajes, m => !m.fiable && m.de == de.Nombre && m.datos[1] == 0x55);
            }
        }
    }

    [Fact]
    public void Leaving_or_dropping_out_tells_the_others_and_keeps_the_order()
    {
        using var s = new ServidorSalas();
        var js = Enumerable.Range(0, 4).Select(i => s.Jugador("corredor" + i)).ToList();
        foreach (var j in js) j.Cliente.BuscarPartidaRapida(3, 1);
        ServidorSalas.Esperar(js, () => js.All(j => j.Conectada == true), "the room");
        // Copied before anyone goes, because the clients' own lists shrink and the later checks
        // need the first order.
        var orden = js[0].Cliente.Participantes.ToList();
        // The two who go are picked from the middle of the order, places 1 and 2, so a gap wrongly
        // closed or reordered would show in those who stay.
        var sale = js.Single(j => j.Nombre == orden[1]);
        var cae = js.Single(j => j.Nombre == orden[2]);
        var quedan = js.Where(j => j != sale && j != cae).ToList();

        sale.Cliente.SalirSala();
        // Everyone still in the room is told, the one who drops out next too.
        ServidorSalas.Esperar(js, () => sale.Eventos.Contains("abandonada Ninguno") && quedan.Append(cae).All(j => j.Eventos.Contains("salio " + sale.Nombre)), "the leave to be told");
        // Leaving clears the leaver's own view of the room, not only that of the others.
        Assert.Null(sale.Cliente.MiId);
        Assert.Empty(sale.Cliente.Participantes);
        foreach (var j in quedan.Append(cae)) Assert.Contains("se fueron " + sale.Nombre, j.Eventos);

        // A game that just closes is noticed too (its connection ends).
        cae.Dispose();
        // Only the two who stay are pumped from here on, as the dropped client has been disposed.
        ServidorSalas.Esperar(quedan, () => quedan.All(j => j.Eventos.Contains("salio " + cae.Nombre)), "the dropped player to be told");
        foreach (var j in quedan) Assert.Equal(orden.Where(n => n != sale.Nombre && n != cae.Nombre), j.Cliente.Participantes);

        // Messages from someone who left never arrive as theirs.
        sale.Cliente.EnviarATodos(datos(1, 2, 3), true);
        // The bytes 9, 9 are a marker sent after the leaver's attempt; once it has arrived, the
        // messages are searched for anything in the leaver's name.
        quedan[0].Cliente.EnviarATodos(datos(9, 9), true);
        ServidorSalas.Esperar(quedan, () => quedan[1].Mensajes.Any(m => m.datos[0] == 9), "the remaining players' message");
        Assert.DoesNotContain(quedan[1].Mensajes, m => m.de == sale.Nombre);
    }

    [Fact]
    public void A_player_who_sent_past_the_limit_can_still_leave()
    {
        using var s = new ServidorSalas();
        var js = Enumerable.Range(0, 2).Select(i => s.Jugador("veloz" + i)).ToList();
        foreach (var j in js) j.Cliente.BuscarPartidaRapida(1, 0);
        // Both must be in the room before the burst, so that the updates have someone to go to.
        ServidorSalas.Esperar(js, () => js.All(j => j.Conectada == true), "the room");
        var sale = js[1];
        // Far more updates at once than the relay's allowance: the ones past it are dropped, the leave must not be.
        for (int k = 0; k < 400; k++) sale.Cliente.EnviarATodos(datos(1, 0x55, (byte)k), false);
        // The leave goes out right behind the burst, while the sender's allowance is used up.
        sale.Cliente.SalirSala();
        // How many updates got through is not checked; the notice of the leave is the only thing
        // that decides.
        ServidorSalas.Esperar(js, () => js[0].Eventos.Contains("salio " + sale.Nombre), "the leave to be told");
    }

    /// <summary>Matchmaking that writes down its calls, slow on the ones that must still come first.</summary>
    sealed class EmparejadorLento : IEmparejador
    {
        /// <summary>
        /// Written from the relay's threads and read by the test, so both sides lock the list.
        /// </summary>
        public readonly List<string> Llamadas = new();
        /// <summary>
        /// The name is noted after the delay, so the list shows the order in which calls finished.
        /// A relay that did not wait for one call before making the next would get them out of
        /// order.
        /// </summary>
        async Task anotar(string que, int ms) { await Task.Delay(ms); lock (Llamadas) Llamadas.Add(que); }
        public Task Registrar(string nodo, string direccion, IAvisosNodo avisos) => Task.CompletedTask;
        public Task Retirar(string nodo) => Task.CompletedTask;
        public Task Presente(string jugador, string nodo) => anotar("presente", 200);
        public Task Ausente(string jugador, string nodo) => anotar("ausente", 0);
        public Task BuscarRapida(string jugador, int jugadores, int variacion) => anotar("buscar " + variacion, 0);
        public Task Invitar(string de, string espera, bool abrir, string a, int jugadores, int variacion) => anotar("invitar", 0);
        public Task Responder(string jugador, string invitacion, bool acepta) => anotar("responder", 0);
        public Task Salir(string jugador) => anotar("salir", 150);
        /// <summary>
        /// Says yes to any player and place, so resuming in a room is never what stops a test using
        /// this matchmaking.
        /// </summary>
        public Task<bool> Reanudar(string jugador, string relay, string lugar) => Task.FromResult(true);
        public Task SesionRevocada(string jugador, string huella) => Task.CompletedTask;
    }

    [Fact]
    public void One_players_matchmaking_calls_keep_the_order_they_were_asked_in()
    {
        var emparejador = new EmparejadorLento();
        // The session check hands the token back as the player's name, so the raw peer below is
        // "apurado" without any account or server.
        var relay = RelaySalas.Iniciar(emparejador, t => Task.FromResult(t), new RelaySalas.Opciones()).GetAwaiter().GetResult();
        try
        {
            using var p = new PeerCrudo(relay.Puerto, "apurado");
            Assert.True(p.EsperarConexion());
            // The byte at index 2 is the variation: it is 1 here and 2 in the last request, which
            // the matchmaking notes as "buscar 1" and "buscar 2".
            p.Enviar(new byte[] { ProtocoloSalas.PedirRapida, 1, 1, 0, 0, 0 }, DeliveryMethod.ReliableOrdered);
            p.Enviar(new byte[] { ProtocoloSalas.PedirSalir }, DeliveryMethod.ReliableOrdered);
            p.Enviar(new byte[] { ProtocoloSalas.PedirRapida, 1, 2, 0, 0, 0 }, DeliveryMethod.ReliableOrdered);
            var fin = DateTime.UtcNow.AddSeconds(ServidorSalas.Plazo);
            // Polls under the lock until four calls have been noted. If the deadline passes first,
            // the comparison below fails and shows the calls that did come.
            while (DateTime.UtcNow < fin) { lock (emparejador.Llamadas) if (emparejador.Llamadas.Count >= 4) break; Thread.Sleep(10); }
            // Made all at once, the calls would finish as buscar 1, buscar 2, salir (150 ms) and
            // presente (200 ms). Only a relay that waits for each gives the order asserted.
            lock (emparejador.Llamadas) Assert.Equal(new[] { "presente", "buscar 1", "salir", "buscar 2" }, emparejador.Llamadas);
        }
        finally { relay.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void A_node_keeps_telling_the_matchmaking_who_is_connected()
    {
        // Grains that sat idle start empty again.
        var emparejador = new EmparejadorLento();
        // A reminder each 300 ms lets the repeats be seen soon in a test.
        var relay = RelaySalas.Iniciar(emparejador, t => Task.FromResult(t), new RelaySalas.Opciones { Recordatorio = TimeSpan.FromMilliseconds(300) }).GetAwaiter().GetResult();
        try
        {
            using var p = new PeerCrudo(relay.Puerto, "quieto");
            Assert.True(p.EsperarConexion());
            // The list is still being written while the test counts, hence the lock.
            int presentes() { lock (emparejador.Llamadas) return emparejador.Llamadas.Count(l => l == "presente"); }
            // There is just one connection, so the second and third registration can only be
            // repeats. No room client takes part, and the wait merely sleeps between checks.
            ServidorSalas.Esperar(Array.Empty<Jugador>(), () => presentes() >= 3, "three rounds of registrations", ServidorSalas.Plazo, () => "player told " + presentes() + " times");
        }
        finally { relay.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void Signing_out_ends_the_rooms_connection_of_that_account()
    {
        using var s = new ServidorSalas();
        string sesion = null;
        // The supplier returns the captured variable, not the token, so setting sesion to null
        // later signs this player out as far as the client can tell.
        var sale = s.Jugador("cansado", t => { sesion = t; return () => sesion; });
        var queda = s.Jugador("firme");
        var js = new[] { sale, queda };
        sale.Cliente.BuscarPartidaRapida(1, 0);
        queda.Cliente.BuscarPartidaRapida(1, 0);
        ServidorSalas.Esperar(js, () => sale.Conectada == true && queda.Conectada == true, "the room");
        // No call tells the client; it has to notice that its token supplier now gives null, which
        // it does while Esperar pumps it.
        sesion = null;
        // Two sides are awaited: the other player sees a departure, and the one signed out loses
        // the room with the reason SinServicio.
        ServidorSalas.Esperar(js, () => queda.Eventos.Contains("salio cansado") && sale.Eventos.Contains("abandonada SinServicio"), "the signed-out player to leave");
        Assert.False(sale.Cliente.Conectado);
        // The relay may hear of the closed connection after the client has ended it, so its count
        // is waited for and not read at once.
        ServidorSalas.Esperar(js, () => s.Relay.Conectados == 1, "the relay to let the connection go");
    }

    [Fact]
    public void An_invitation_is_told_by_name_and_accepted_or_declined()
    {
        using var s = new ServidorSalas();
        var ana = s.Jugador("Ana");
        // Only the invited player must be online beforehand. The inviter connects by inviting.
        var bea = s.EnLinea("Bea");
        var js = new[] { ana, bea };

        // Declined: the inviter's room cannot be set up.
        ana.Cliente.Invitar("BEA", 1, 0);
        ServidorSalas.Esperar(js, () => bea.Invitaciones.Count == 1, "the invitation");
        Assert.Equal("Ana", bea.Invitaciones[0].deJugador);
        bea.Cliente.RechazarInvitacion(bea.Invitaciones[0].id);
        ServidorSalas.Esperar(js, () => ana.Conectada == false, "the decline");
        // The name comes back as Bea although BEA was invited: the account's own spelling is what
        // players are shown.
        Assert.Equal((MotivoSala.Rechazada, "Bea"), (ana.Cliente.Motivo, ana.Cliente.MotivoJugador));
        // Declining is not a failure for the one who declines, so no room result reaches her.
        Assert.Null(bea.Conectada);

        // Accepted: one room, the inviter first.
        ana.Conectada = null;
        ana.Cliente.Invitar("bea", 1, 0);
        // The list keeps old invitations, so the new one shows as a second entry and is answered
        // by its own id.
        ServidorSalas.Esperar(js, () => bea.Invitaciones.Count == 2, "the second invitation");
        bea.Cliente.AceptarInvitacion(bea.Invitaciones[1].id);
        ServidorSalas.Esperar(js, () => ana.Conectada == true && bea.Conectada == true, "the invited room");
        Assert.Equal(new[] { "Ana", "Bea" }, ana.Cliente.Participantes);
        Assert.Equal(new[] { "Ana", "Bea" }, bea.Cliente.Participantes);

        // An invitation that no longer exists fails; one to nobody of that name online is told to the inviter alone, whose room waits on.
        ana.Cliente.SalirSala();
        bea.Cliente.SalirSala();
        // Both still hold true from the last room; left so, the waits below could not tell a new
        // result from the old one.
        ana.Conectada = bea.Conectada = null;
        ana.Cliente.Invitar("nadie-asi", 1, 0);
        // This id was used up by the room that has just ended, so the acceptance must fail with
        // Invalida.
        bea.Cliente.AceptarInvitacion(bea.Invitaciones[1].id);
        ServidorSalas.Esperar(js, () => bea.Conectada == false && ana.Esperas.Any(e => e.NoLocalizado == "nadie-asi"), "the stale acceptance to fail and the inviter to hear of nobody");
        Assert.Equal(MotivoSala.Invalida, bea.Cliente.Motivo);
        // The last waiting state is what counts: Ana is still in her room, and the name that was
        // not found takes up no place.
        Assert.Equal(new[] { "Ana" }, ana.Esperas[^1].Dentro);
        Assert.Empty(ana.Esperas[^1].Invitados);

        // The place is free for the next invitation, which forms the room.
        bea.Conectada = null;
        ana.Cliente.Invitar("bea", 1, 0);
        // Bea had two invitations before, so a count of 3 also shows that the one for nadie-asi
        // did not go to her.
        ServidorSalas.Esperar(js, () => bea.Invitaciones.Count == 3, "the invitation after the one that reached nobody");
        bea.Cliente.AceptarInvitacion(bea.Invitaciones[2].id);
        ServidorSalas.Esperar(js, () => ana.Conectada == true && bea.Conectada == true, "the room after the one that reached nobody");
        Assert.DoesNotContain(bea.Esperas, e => e.NoLocalizado != null);
    }

    // A room of two or four filled by invitations sent one at a time; each invitee accepts (true), declines (false) or never answers (null).
    public static TheoryData<int, bool?[], MotivoSala> Invitaciones => new()
    {
        { 2, new bool?[] { true }, MotivoSala.Ninguno },
        { 2, new bool?[] { false }, MotivoSala.Rechazada },
        { 4, new bool?[] { true, true, true }, MotivoSala.Ninguno },
        { 4, new bool?[] { true, false }, MotivoSala.Rechazada },
        { 4, new bool?[] { true, true, null }, MotivoSala.Caducada },
    };

    /// <summary>
    /// Each row gives the size of the room, the answers in the order invited, and the reason all
    /// waiting should get, where Ninguno means the room forms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invitaciones))]
    public void A_room_by_invitation_fills_as_invitations_are_accepted_and_fails_for_all_on_a_decline_or_no_answer(int jugadores, bool?[] respuestas, MotivoSala fallo)
    {
        // Short only where an invitation is left unanswered: the others are answered within it on however busy a machine.
        using var s = new ServidorSalas(o => o.EsperaInvitacion = TimeSpan.FromSeconds(respuestas.Contains(null) ? 8 : 60));
        var host = s.Jugador("Anfitriona");
        var invitados = respuestas.Select((_, i) => s.EnLinea("Invitada" + i)).ToList();
        // The host is put first because this list doubles as the expected order of the finished
        // room.
        var todos = invitados.Prepend(host).ToList();
        string estado() => string.Join(" / ", todos.Select(j => j.Nombre + ": " + string.Join(", ", j.Eventos)));
        // Follows who should be waiting in the room: the host from the start, then each guest who
        // accepts.
        var dentro = new List<Jugador> { host };
        for (int i = 0; i < respuestas.Length; i++)
        {
            var j = invitados[i];
            // The client takes opponents, so a room of 4 is asked for as 3. The name goes out in
            // capitals to show that case does not matter.
            host.Cliente.Invitar(j.Nombre.ToUpperInvariant(), jugadores - 1, 3);
            ServidorSalas.Esperar(todos, () => j.Invitaciones.Count == 1, "the invitation to " + j.Nombre, ServidorSalas.Plazo, estado);
            Assert.Equal("Anfitriona", j.Invitaciones[0].deJugador);
            // Nobody waiting has been failed while the room can still fill.
            Assert.All(dentro, d => Assert.Null(d.Conectada));
            // A null answer takes neither branch, so that invitation is left to run out.
            if (respuestas[i] == true) { j.Cliente.AceptarInvitacion(j.Invitaciones[0].id); dentro.Add(j); }
            else if (respuestas[i] == false) j.Cliente.RechazarInvitacion(j.Invitaciones[0].id);
            // Answered before the next invitation goes out, as a player at a lobby would see it.
            if (respuestas[i] == true && dentro.Count < jugadores) ServidorSalas.Esperar(todos, () => j.Buscando, j.Nombre + "'s acceptance");
        }
        if (fallo == MotivoSala.Ninguno)
        {
            ServidorSalas.Esperar(todos, () => todos.All(j => j.Conectada == true), "the invited room", ServidorSalas.Plazo, estado);
            var orden = todos.Select(j => j.Nombre).ToList();
            Assert.All(todos, j => Assert.Equal(orden, j.Cliente.Participantes));
            return;
        }
        // Everyone who was in it is told, with whom it was about; the one who did not come is not in a room.
        string culpable = invitados[Array.FindIndex(respuestas, r => r != true)].Nombre;
        // FindIndex stops at the first answer that is not true, a decline or a null. For true,
        // true, null that is index 2, so the name is Invitada2.
        ServidorSalas.Esperar(todos, () => dentro.All(j => j.Conectada == false), "the waiting room to fail", ServidorSalas.Plazo, estado);
        // The guests who had accepted get the same reason and name as the host, not a general
        // failure.
        Assert.All(dentro, j => Assert.Equal((fallo, culpable), (j.Cliente.Motivo, j.Cliente.MotivoJugador)));
        // Null and false both pass, as a guest who never got in need not be told anything.
        Assert.All(invitados.Except(dentro), j => Assert.NotEqual(true, j.Conectada));
    }

    [Fact]
    public void An_invitee_gone_before_answering_frees_the_place_and_the_room_of_four_still_forms()
    {
        using var s = new ServidorSalas();
        var host = s.Jugador("Anfitriona");
        // One guest more than the room has places, to fill the place of the one who goes.
        var invitados = Enumerable.Range(0, 4).Select(i => s.EnLinea("Invitada" + i)).ToList();
        var todos = invitados.Prepend(host).ToList();
        // Does not wait for the acceptance to be seen; the caller does that where a later step
        // depends on it.
        void invitarYAceptar(Jugador j)
        {
            host.Cliente.Invitar(j.Nombre, 3, 1);
            ServidorSalas.Esperar(todos, () => j.Invitaciones.Count == 1, "the invitation to " + j.Nombre);
            j.Cliente.AceptarInvitacion(j.Invitaciones[0].id);
        }

        invitarYAceptar(invitados[0]);
        // Waiting here settles the order: Invitada0 must have her place before anyone else is
        // invited.
        ServidorSalas.Esperar(todos, () => host.Esperas.Any(e => e.Dentro.Count == 2), "the first acceptance");
        host.Cliente.Invitar(invitados[1].Nombre, 3, 1);
        ServidorSalas.Esperar(todos, () => invitados[1].Invitaciones.Count == 1, "the invitation to the one who goes");
        invitados[1].Cliente.Dispose();
        // Taken out of the list so that later waits do not pump a disposed client.
        todos.Remove(invitados[1]);
        // The host hears it in the same way as a name nobody online has, through NoLocalizado.
        ServidorSalas.Esperar(todos, () => host.Esperas.Any(e => e.NoLocalizado == "Invitada1"), "the host to hear the invitee went");
        // The invitation no longer counts as pending, which is what leaves the place open for
        // another.
        Assert.Empty(host.Esperas[^1].Invitados);
        // Neither of those waiting may have been given a result: the room goes on as before.
        Assert.All(new[] { host, invitados[0] }, j => Assert.Null(j.Conectada));
        // Only the host invited her, so the guest already inside is not told that she could not be
        // found.
        Assert.DoesNotContain(invitados[0].Esperas, e => e.NoLocalizado != null);

        invitarYAceptar(invitados[2]);
        ServidorSalas.Esperar(todos, () => host.Esperas.Any(e => e.Dentro.Count == 3), "the second acceptance");
        invitarYAceptar(invitados[3]);
        var sala = new[] { host, invitados[0], invitados[2], invitados[3] };
        ServidorSalas.Esperar(todos, () => sala.All(j => j.Conectada == true), "the room of four");
        // Invitada2 follows Invitada0 directly: places go by acceptance, and the one who left
        // before answering leaves no gap.
        Assert.All(sala, j => Assert.Equal(new[] { "Anfitriona", "Invitada0", "Invitada2", "Invitada3" }, j.Cliente.Participantes));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_rooms_members_meet_on_one_worker_whichever_they_connected_to(int oponentes)
    {
        // One player fills a worker: every player starts on a worker of its own.
        using var s = new ServidorSalas(o => { o.TrabajadoresSalas = 4; o.JugadoresPorTrabajador = 1; });
        // EnLinea waits for each player to be registered, so they connect one by one and each
        // finds the earlier workers taken.
        var js = Enumerable.Range(0, oponentes + 1).Select(i => s.EnLinea("obrero" + i)).ToList();
        // Confirms the starting point: if two players already shared a worker, the move checked
        // below would prove less.
        Assert.Equal(oponentes + 1, s.Relay.Trabajadores.Count(t => t.Conectados == 1));
        foreach (var j in js) j.Cliente.BuscarPartidaRapida(oponentes, 0);
        ServidorSalas.Esperar(js, () => js.All(j => j.Conectada == true), "the room", ServidorSalas.Plazo, () => string.Join(" / ", js.Select(j => j.Nombre + ": " + string.Join(", ", j.Eventos))));

        // Exactly one worker may hold a room; Single fails both on none and on two.
        var sala = Assert.Single(s.Relay.Trabajadores, t => t.Salas > 0);
        Assert.Equal(1, sala.Salas);
        Assert.Equal(oponentes + 1, sala.Conectados);
        // The players must have left the workers they came in on, not kept a second connection
        // there.
        Assert.Equal(0, s.Relay.Trabajadores.Where(t => t != sala).Sum(t => t.Conectados));
        js[0].Cliente.EnviarATodos(datos(1, 0x43, 9), true);
        // A message from the first player shows that the room still relays after the move.
        ServidorSalas.Esperar(js, () => js.Skip(1).All(j => j.Mensajes.Any(m => m.de == js[0].Nombre)), "the host's message");
    }

    [Fact]
    public void New_games_fill_one_worker_before_the_next_even_when_they_all_ask_at_once()
    {
        var relay = RelaySalas.Iniciar(new EmparejadorLento(), t => Task.FromResult(t), new RelaySalas.Opciones { Trabajadores = 3, JugadoresPorTrabajador = 2 }).GetAwaiter().GetResult();
        try
        {
            // Nobody has connected yet: the ports already told count, so a crowd is not all sent to the first worker.
            var puertos = relay.Trabajadores.Select(t => t.Puerto).ToList();
            // The ports are turned into worker indexes, and nobody connects, so the result depends
            // on the ports given out alone.
            var dados = Enumerable.Range(0, 8).Select(_ => puertos.IndexOf(relay.PuertoParaNuevo())).ToList();
            // With 2 players to a worker the first six fill workers 0, 1 and 2 in turn. The
            // seventh and eighth find all full and go to 0 and then 1, so the overflow is spread.
            Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 0, 1 }, dados);
        }
        finally { relay.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void Revoking_a_session_ends_the_rooms_connection_made_with_it_and_no_other()
    {
        using var s = new ServidorSalas();
        string token = s.Token("revocable");
        using var http = new HttpClient();
        // Opens a second session on the same account, so the name is the same and only the token
        // tells the two apart.
        string otra = JsonDocument.Parse(http.PostAsJsonAsync(s.Servidor.Url + "/v1/sesiones", new { nombre = "revocable", clave = "clave-segura-1" }).GetAwaiter().GetResult()
            .Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString();
        using var j = new Jugador("revocable", s.Servidor.Url, token);
        j.Cliente.Conectar();
        ServidorSalas.Esperar(new[] { j }, () => s.Relay.Registrado("revocable"), "the connection");
        void revocar(string t)
        {
            var p = new HttpRequestMessage(HttpMethod.Delete, s.Servidor.Url + "/v1/sesiones/actual");
            p.Headers.Authorization = new("Bearer", t);
            Assert.True(http.Send(p).IsSuccessStatusCode);
        }

        // The relay lets go before the sign-out is answered; another session of the same account ending changes nothing here.
        revocar(otra);
        // Read at once, with no wait: the connection was made with the other token and must still
        // be there.
        Assert.Equal(1, s.Relay.Conectados);
        revocar(token);
        // No wait here either, so the relay has to drop the connection before the server answers
        // the request.
        Assert.Equal(0, s.Relay.Conectados);
        // The client learns of it only when pumped, and so its side is waited for.
        ServidorSalas.Esperar(new[] { j }, () => !j.Cliente.Conectado && s.Relay.Conectados == 0, "the revoked session's connection to end");
    }

    [Fact]
    public void A_connection_without_a_valid_session_is_refused()
    {
        using var s = new ServidorSalas();
        var falso = new Jugador("falso", s.Servidor.Url, "no-es-un-token");
        // The cast picks the constructor that takes a string; a bare null would fit the one taking
        // a function as well.
        var sinSesion = new Jugador("sinSesion", s.Servidor.Url, (string)null);
        using var _1 = falso;
        using var _2 = sinSesion;
        falso.Cliente.BuscarPartidaRapida(1, 0);
        sinSesion.Cliente.BuscarPartidaRapida(1, 0);
        // Both must end with a failed search and not go on waiting, whether the token is wrong or
        // missing.
        ServidorSalas.Esperar(new[] { falso, sinSesion }, () => falso.Conectada == false && sinSesion.Conectada == false, "both searches to fail");
        Assert.False(falso.Cliente.Conectado);

        // Straight to the UDP port, past the services: a made-up token and a revoked one are refused.
        string token = s.Token("revocado");
        using (var h = new HttpClient())
        {
            // Ends the session before its token is used, so this token was once good, unlike the
            // made-up one.
            var p = new HttpRequestMessage(HttpMethod.Delete, s.Servidor.Url + "/v1/sesiones/actual");
            p.Headers.Authorization = new("Bearer", token);
            Assert.True(h.Send(p).IsSuccessStatusCode);
        }
        foreach (var t in new[] { "inventado", token })
        {
            using var crudo = new PeerCrudo(s.Relay.Puerto, t);
            // False comes from a refusal or from the deadline. A refusal ends the wait early, so a
            // pass need not take the full time.
            Assert.False(crudo.EsperarConexion(), "connected with token " + t);
        }
        // The refused attempts must leave no connection counted in the relay.
        Assert.Equal(0, s.Relay.Conectados);
    }

    [Fact]
    public void A_peer_cannot_speak_for_another_and_flooding_is_throttled()
    {
        using var s = new ServidorSalas();
        var legal = s.Jugador("legal");
        using var crudo = new PeerCrudo(s.Relay.Puerto, s.Token("tramposo"));
        Assert.True(crudo.EsperarConexion());
        // Written by hand, this is the quick search that legal makes next, one opponent and
        // variation 0, so the two are matched.
        crudo.Enviar(new byte[] { 1, 1, 0, 0, 0, 0 }, DeliveryMethod.ReliableOrdered);
        legal.Cliente.BuscarPartidaRapida(1, 0);
        ServidorSalas.Esperar(new[] { legal }, () => legal.Conectada == true, "the room");
        // The raw peer gets its own notice, separate from legal's, and must have it before it
        // sends, or its messages could come before its room.
        crudo.Esperar(() => crudo.Recibidos.Any(r => r[0] == 2 && r[1] == 1));
        // The place depends on the order the relay chose. It is 0 or 1, so the forged first byte
        // is 0x80 or 0x81.
        int lugarLegal = legal.Cliente.Participantes.ToList().IndexOf("legal");

        // A relay-style message claiming to come from the other player is dropped; a data message is stamped with the true sender.
        crudo.Enviar(new byte[] { (byte)(0x80 | lugarLegal), 1, 0x55 }, DeliveryMethod.ReliableOrdered);
        // The leading 6 marks data for the room and is taken off by the relay, so the forged byte
        // after it arrives as mere content.
        crudo.Enviar(new byte[] { 6, (byte)(0x80 | lugarLegal), 7 }, DeliveryMethod.ReliableOrdered);
        ServidorSalas.Esperar(new[] { legal }, () => legal.Mensajes.Count >= 1, "the honest message");
        ServidorSalas.Durante(new[] { legal }, 0.2);
        // Single proves two things at once: the message for the room came, and the one imitating
        // the relay did not.
        var m = Assert.Single(legal.Mensajes);
        Assert.Equal("tramposo", m.de);
        Assert.Equal(new byte[] { (byte)(0x80 | lugarLegal), 7 }, m.datos);

        // Two thousand updates at once: the relay passes about one burst and drops the rest.
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 2000; i++) crudo.Enviar(new byte[] { 6, 1, 0x55, (byte)i }, DeliveryMethod.Unreliable);
        ServidorSalas.Durante(new[] { legal }, 0.5);
        // At most the burst (100) and the refill (200 a second) over the time the sends and their arrival took.
        int tope = 100 + (int)(200 * reloj.Elapsed.TotalSeconds) + 20;
        // One message had arrived before the flood and is taken off the count.
        int pasaron = legal.Mensajes.Count - 1;
        // If 0.7 seconds passed, the ceiling is 100 + 140 + 20, or 260. At least one must pass as
        // well, since throttling is not cutting off.
        Assert.InRange(pasaron, 1, tope);
        // What the relay counts as dropped must make up the rest: with a ceiling of 260, no fewer
        // than 1740 of the 2000.
        Assert.True(s.Relay.Descartados >= 2000 - tope, "dropped " + s.Relay.Descartados + " with " + tope + " allowed through");
    }

    [Fact]
    public void Garbage_datagrams_never_stop_the_relay()
    {
        using var s = new ServidorSalas(o => { });
        // A fixed seed sends the same noise in each run, so a failure can be repeated.
        var rnd = new Random(14);
        using var crudo = new PeerCrudo(s.Relay.Puerto, s.Token("ruidoso"));
        Assert.True(crudo.EsperarConexion());
        using var udp = new UdpClient();
        var destino = new IPEndPoint(IPAddress.Loopback, s.Relay.Puerto);
        for (int i = 0; i < 5000; i++)
        {
            // Lengths run from 0 to 79, as the upper bound is left out; the empty datagram is sent
            // raw as well.
            var b = new byte[rnd.Next(0, 80)];
            rnd.NextBytes(b);
            // Raw datagrams (any LiteNetLib header) and well-framed messages of any operation.
            udp.Send(b, b.Length, destino);
            // Empty arrays are sent only as raw datagrams. The rest also go through the accepted
            // connection, in turn reliable and sequenced, so the relay's own reader gets them too.
            if (b.Length > 0) crudo.Enviar(b, i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
            // A short rest each 200 rounds lets the relay take in some of the noise.
            if (i % 200 == 0) Thread.Sleep(5);
        }
        // Rooms are asked for while the relay still chews on the noise.
        ServidorSalas.Esperar(Array.Empty<Jugador>(), () => s.Relay.Malformados > 0, "the relay to see the noise");
        var a = s.Jugador("despues1");
        var b2 = s.Jugador("despues2");
        // Both ask for the same size and variation, so that they can be matched with each other.
        a.Cliente.BuscarPartidaRapida(1, 77);
        b2.Cliente.BuscarPartidaRapida(1, 77);
        ServidorSalas.Esperar(new[] { a, b2 }, () => a.Conectada == true && b2.Conectada == true, "a room after the noise");
    }
}

/// <summary>A LiteNetLib peer that speaks to the relay directly, byte by byte, as a cheating or broken game would.</summary>
sealed class PeerCrudo : IDisposable
{
    /// <summary>
    /// Owns the socket and its threads, which run until Dispose stops them.
    /// </summary>
    readonly NetManager red;
    readonly NetPeer peer;
    public readonly List<byte[]> Recibidos = new();
    /// <summary>
    /// Set from the library's thread on a refusal or a lost connection, so that EsperarConexion can
    /// give up early.
    /// </summary>
    bool cerrado;

    public PeerCrudo(int puerto, string token, string sala = "")
    {
        var oyente = new EventBasedNetListener();
        // With UnsyncedEvents the handlers run on the library's thread and nobody has to poll, so
        // the list needs the lock that Esperar also takes.
        oyente.NetworkReceiveEvent += (_, r, _, _) => { lock (Recibidos) Recibidos.Add(r.GetRemainingBytes()); };
        oyente.PeerDisconnectedEvent += (_, _) => cerrado = true;
        // It keeps asking for its connection as long as a test waits for it (a checked session may be slow to come).
        red = new NetManager(oyente) { UnsyncedEvents = true, IPv6Enabled = false, MaxConnectAttempts = (int)(ServidorSalas.Plazo * 2) };
        red.Start();
        // The relay is given three texts with the connection request, in this order: the protocol
        // key, the session token and a room, empty unless the test names one.
        var w = new ProtocoloSalas.Escritor().Texto(ProtocoloSalas.Clave).Texto(token).Texto(sala);
        peer = red.Connect(new IPEndPoint(IPAddress.Loopback, puerto), w.Copia());
    }

    public bool EsperarConexion()
    {
        var fin = DateTime.UtcNow.AddSeconds(ServidorSalas.Plazo);
        while (DateTime.UtcNow < fin && !cerrado && peer.ConnectionState != ConnectionState.Connected) Thread.Sleep(5);
        // The state itself is returned, so a deadline, a refusal and a connection lost again all
        // give false.
        return peer.ConnectionState == ConnectionState.Connected;
    }

    public void Enviar(byte[] b, DeliveryMethod m) => peer.Send(b, m);

    /// <summary>
    /// The condition runs with Recibidos locked and may walk the list freely, but it should be
    /// quick, as arriving messages wait meanwhile.
    /// </summary>
    public void Esperar(Func<bool> hecho)
    {
        var fin = DateTime.UtcNow.AddSeconds(ServidorSalas.Plazo);
        while (true)
        {
            lock (Recibidos) if (hecho()) return;
            if (DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("the raw peer waited in vain");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Stopping the manager ends the connection and the library's threads.
    /// </summary>
    public void Dispose() => red.Stop();
}

/// <summary>A relay stand-in that accepts any connection and sends whatever the test writes, with a services stand-in that points at it.</summary>
sealed class RelayFalso : IDisposable
{
    readonly NetManager red;
    readonly HttpListener http = new();
    /// <summary>
    /// Set on the network thread and read by the test, hence volatile. It is null until a game
    /// connects, and a later connection would replace it.
    /// </summary>
    public volatile NetPeer Cliente;
    public readonly string Url;

    public RelayFalso()
    {
        var oyente = new EventBasedNetListener();
        // Accepts without looking at the token, so these tests need no account.
        oyente.ConnectionRequestEvent += r => Cliente = r.Accept();
        red = new NetManager(oyente) { IPv6Enabled = false, UnsyncedEvents = true };
        red.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        // The HTTP listener needs its port in the prefix before it starts, so a free one is found
        // first. The UDP side asks for port 0 and reads the one it was given after starting.
        int puertoHttp = RedisPrueba.PuertoLibre();
        Url = "http://127.0.0.1:" + puertoHttp;
        http.Prefixes.Add(Url + "/");
        http.Start();
        int puerto = red.LocalPort;
        // Runs beside the test without being awaited; the loop ends once Dispose has stopped the
        // listener.
        _ = Task.Run(async () =>
        {
            while (http.IsListening)
            {
                try
                {
                    // Stopping the listener makes a pending wait throw, and the catch below takes
                    // that as part of closing.
                    var ctx = await http.GetContextAsync();
                    // The answer does not depend on the path or the token: whatever the game asks,
                    // it is sent to the fake relay's host and port.
                    var cuerpo = System.Text.Encoding.UTF8.GetBytes($"{{\"host\":\"127.0.0.1\",\"puerto\":{puerto}}}");
                    await ctx.Response.OutputStream.WriteAsync(cuerpo);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException || e is ObjectDisposedException || e is InvalidOperationException) { }
            }
        });
    }

    /// <summary>
    /// Needs a connected game, so EnSala waits for the connection before the first call.
    /// </summary>
    public void Enviar(DeliveryMethod m, params byte[] b) => Cliente.Send(b, m);

    public void Dispose()
    {
        http.Stop();
        red.Stop();
    }
}

public class ClienteSalasTests
{
    /// <summary>A game connected to a stand-in relay that has put it in a room with "a" (place 0).</summary>
    static (RelayFalso relay, Jugador j) EnSala()
    {
        // The caller receives both objects and has to dispose both.
        var relay = new RelayFalso();
        var j = new Jugador("b", relay.Url, "token");
        j.Cliente.Conectar();
        // Cliente is null until the request is accepted, and even then the peer may not be
        // connected yet, so the state is checked too.
        ServidorSalas.Esperar(new[] { j }, () => relay.Cliente?.ConnectionState == ConnectionState.Connected, "the connection");
        // The names go in the order a, b. With "a" at place 0, messages in these tests that begin
        // with 0x80 come from her.
        relay.Enviar(DeliveryMethod.ReliableOrdered, new ProtocoloSalas.Escritor().Byte(ProtocoloSalas.AvisoConectada).Byte(1).Byte(2).Texto("a").Texto("b").Byte(1).Byte(3).Copia());
        ServidorSalas.Esperar(new[] { j }, () => j.Conectada == true, "the room");
        return (relay, j);
    }

    [Fact]
    public void A_rival_heard_again_after_a_long_gap_is_followed_again()
    {
        var (relay, j) = EnSala();
        using var _r = relay;
        using var _j = j;
        // 150 to 153 come after 10 once more than half the byte's range was lost: at first they look older.
        foreach (byte sec in new byte[] { 10, 150, 151, 152, 153 })
        {
            // After the sender byte an unreliable message has a sequence byte. The last byte
            // repeats it inside the content, so the test can tell later which ones got through.
            relay.Enviar(DeliveryMethod.Unreliable, 0x80, sec, 1, 0x55, sec);
            Thread.Sleep(5);
        }
        // A reliable message has no sequence byte, so the game gets 1, 0x43. It marks the end of
        // the sending.
        relay.Enviar(DeliveryMethod.ReliableOrdered, 0x80, 1, 0x43);
        ServidorSalas.Esperar(new[] { j }, () => j.Mensajes.Any(m => m.fiable), "the reliable message");
        // Reliable and unreliable messages do not wait for each other, so a few more frames let
        // late ones show up.
        ServidorSalas.Durante(new[] { j }, 0.1);
        // 150 is 140 steps after 10 but only 116 before it round the byte, so it looks old. It and
        // 151 are dropped; 152, the third in a row that seems old, is taken as a new start, and
        // 153 follows it.
        Assert.Equal(new byte[] { 10, 152, 153 }, j.Mensajes.Where(m => !m.fiable).Select(m => m.datos[2]));
    }

    [Fact]
    public void Stale_repeated_and_malformed_relay_messages_never_reach_the_game()
    {
        var (relay, j) = EnSala();
        using var _r = relay;
        using var _j = j;
        Assert.Equal(new[] { "a", "b" }, j.Cliente.Participantes);

        // Sequence bytes 250, 3 (after wrapping), 251 (older), 3 (repeated), 4; among them messages that make no sense.
        foreach (byte sec in new byte[] { 250, 3, 251, 3, 4 })
        {
            // The only well-formed message in the loop; whether it is delivered depends on its
            // sequence byte alone.
            relay.Enviar(DeliveryMethod.Unreliable, 0x80, sec, 1, 0x55, sec);
            // 0x85 names place 5 as the sender, in a room that has only places 0 and 1.
            relay.Enviar(DeliveryMethod.Unreliable, 0x85, 99, 1);
            relay.Enviar(DeliveryMethod.ReliableOrdered, ProtocoloSalas.AvisoInvitacion, 200, 1);
            // Tells of a departure from place 7, which nobody holds, so the list of participants
            // must stay as it is.
            relay.Enviar(DeliveryMethod.ReliableOrdered, ProtocoloSalas.AvisoSalio, 7);
            // Spaces the rounds out so that the unreliable messages arrive in the order sent, on
            // which the expected result rests.
            Thread.Sleep(5);
        }
        relay.Enviar(DeliveryMethod.ReliableOrdered, 0x80, 1, 0x43);
        ServidorSalas.Esperar(new[] { j }, () => j.Mensajes.Any(m => m.fiable), "the reliable message");
        ServidorSalas.Durante(new[] { j }, 0.1);
        // 3 is 9 steps after 250 across the wrap and is taken. 251 is then 8 steps behind, the
        // second 3 is no step ahead, and 4 is one ahead, which leaves 250, 3 and 4.
        Assert.Equal(new byte[] { 250, 3, 4 }, j.Mensajes.Where(m => !m.fiable).Select(m => m.datos[2]));
        // Nothing may be credited to another sender, which would show if the message from place 5
        // had been let in.
        Assert.All(j.Mensajes, m => Assert.Equal("a", m.de));
        Assert.Equal(new byte[] { 1, 0x43 }, j.Mensajes.Single(m => m.fiable).datos);
        // The broken invitation was sent five times on the reliable channel, so its absence means
        // it was rejected and not lost.
        Assert.Empty(j.Invitaciones);
        Assert.Equal(new[] { "a", "b" }, j.Cliente.Participantes);
    }
}
