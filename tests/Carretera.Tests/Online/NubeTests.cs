/*
 * Runs the game's menu against a real services server and checks how saves, sessions, scores and
 * matchmaking behave between the two. A test usually makes an account over HTTP, hands its session
 * to the game with Recordar, opens the menu, changes the local save through Menu.Bd and lets Calma
 * run frames until the requests have ended. It then compares the local state with the server's
 * copy, which Nube reads as another device would. The game side lives in shared instances such as
 * ClienteServicios.Instance and GPG_CloudSaveSystem.Instance, so the world must be built before
 * they are used.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Services;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Online;

/// <summary>A menu world whose games service is a real services server on a free loopback port, with its own SQLite store.</summary>
sealed class MundoServicios : IDisposable
{
    /// <summary>
    /// Built by its initializer, before the constructor body runs, because the path of the store is
    /// taken from its data directory.
    /// </summary>
    public MenuWorld Menu { get; } = new();
    public ServidorServicios Servidor { get; private set; }
    /// <summary>
    /// Kept for the whole life of the world so that a server started again after Parar opens the
    /// same store and finds the same accounts and saves.
    /// </summary>
    readonly string almacen;
    readonly TimeProvider reloj;
    /// <summary>
    /// Carries the test's own requests. They do not pass through ClienteServicios, so the session
    /// they use is apart from the one the game holds.
    /// </summary>
    readonly HttpClient http = new();

    /// <summary>
    /// The order matters: the server needs the store path and the clock, and the client needs the
    /// address of a server that is already running. With no clock given, the server follows the
    /// system's; a test that must skip a waiting time passes one it can move.
    /// </summary>
    public MundoServicios(TimeProvider reloj = null)
    {
        almacen = Path.Combine(Menu.World.DataDir, "servicios-prueba.db");
        this.reloj = reloj ?? TimeProvider.System;
        Arrancar();
        ServiciosJuegos.Actual = new ServicioJuegosEnLinea();
        ClienteServicios.Instance.Configurar(Task.FromResult(Servidor.Url));
    }

    /// <summary>
    /// Blocks until the server is up and replaces Servidor. Called again after Parar, it does not
    /// give the game's client the new address, but Nube and the other helpers read Servidor.Url at
    /// each call and so reach the new server.
    /// </summary>
    public void Arrancar() => Servidor = ServidorServicios.Iniciar(new OpcionesServicios { Sqlite = almacen, Reloj = reloj }).GetAwaiter().GetResult();

    public void Parar()
    {
        Servidor.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until <paramref name="hecho"/> holds (the answers are real network round trips).</summary>
    public void Esperar(Func<bool> hecho, string que)
    {
        // The limit is real time, not game time. The condition is tested first, so one that
        // already holds costs no frame; the short sleep in the loop gives the network time to
        // answer between frames.
        var fin = DateTime.UtcNow.AddSeconds(60);
        while (!hecho())
        {
            if (DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("timed out waiting for " + que);
            Menu.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until no request is in flight, then a few frames more.</summary>
    public void Calma()
    {
        Esperar(() => ClienteServicios.Instance.EnCurso == 0, "the requests to finish");
        // An answer can lead the game to send another request, such as an upload after a restored
        // save. These frames give it the chance to do so, and the second wait covers that request;
        // without them a test could look at the cloud too early.
        Menu.Frames(3);
        Esperar(() => ClienteServicios.Instance.EnCurso == 0, "the follow-up requests to finish");
    }

    /// <summary>
    /// Returns the server's JSON answer, which holds the session's token and is what Recordar, Nube
    /// and SubirDesdeOtro take. The game is not signed in by it. The password is the same one that
    /// Entrar uses by default.
    /// </summary>
    public string Cuenta(string nombre)
    {
        var r = http.PostAsJsonAsync(Servidor.Url + "/v1/cuentas", new { nombre, clave = "clave-segura-1" }).GetAwaiter().GetResult();
        Assert.True(r.IsSuccessStatusCode, "account " + nombre + ": " + r.StatusCode);
        return r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public string Entrar(string nombre, string clave = "clave-segura-1")
    {
        var r = http.PostAsJsonAsync(Servidor.Url + "/v1/sesiones", new { nombre, clave }).GetAwaiter().GetResult();
        Assert.True(r.IsSuccessStatusCode);
        return r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>This installation remembers the session from an earlier run; nothing has checked it yet.</summary>
    public void Recordar(string sesion)
    {
        // After this the player still counts as signed out. The session is put to use when the
        // menu opens or LogIn is called, which is why tests call Recordar before AbrirMenu, or
        // call LogIn afterwards.
        ClienteServicios.Instance.TomarSesion(JsonDocument.Parse(sesion).RootElement);
        ClienteServicios.Instance.RecargarSesion();
    }

    static string token(string sesion) => JsonDocument.Parse(sesion).RootElement.GetProperty("token").GetString();

    /// <summary>The cloud save as another device would see it: content and version.</summary>
    public (string texto, long version, long jugado) Nube(string sesion)
    {
        using var m = new HttpRequestMessage(HttpMethod.Get, Servidor.Url + "/v1/partidas/ZAoVK");
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token(sesion));
        var r = http.Send(m);
        // An account with no save yet gives a null text and version 0, so a test can read the
        // cloud before the first upload. The version is a plain count to compare against: three
        // commits raise it by 3.
        if (r.StatusCode == System.Net.HttpStatusCode.NotFound) return (null, 0, 0);
        var j = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement;
        var meta = j.GetProperty("metadatos");
        // The save travels as Base64 of its UTF-8 bytes; decoding it gives a string that can be
        // compared directly with bdConversor's.
        return (Encoding.UTF8.GetString(Convert.FromBase64String(j.GetProperty("datos").GetString())), meta.GetProperty("version").GetInt64(), meta.GetProperty("tiempoJugadoMs").GetInt64());
    }

    /// <summary>Another device commits a save string to the account.</summary>
    public void SubirDesdeOtro(string sesion, string texto, long jugadoMs)
    {
        // The played time sent here decides how this device's later commits fare: the tests give
        // 999,999,000 ms, about 278 hours, to be far ahead of a game that has just begun.
        using var m = new HttpRequestMessage(HttpMethod.Put, Servidor.Url + "/v1/partidas/ZAoVK")
        {
            Content = JsonContent.Create(new { datos = Convert.ToBase64String(Encoding.UTF8.GetBytes(texto)), tiempoJugadoMs = jugadoMs }),
        };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token(sesion));
        Assert.True(http.Send(m).IsSuccessStatusCode);
    }

    /// <summary>
    /// Gives the first panel with this text key, or null when there is none. A null key looks for a
    /// panel that was given no key.
    /// </summary>
    public static PanelMensajes Panel(string clave) => GameObject.FindObjectsOfType<PanelMensajes>().FirstOrDefault(p => p.localizedText.Key == clave);

    /// <summary>
    /// The question whether to load the save found in the cloud; null means that the player is not
    /// being asked.
    /// </summary>
    public PanelMensajes Pregunta() => Panel("hayPartidaGuardada");

    public void Dispose()
    {
        http.Dispose();
        // The game closes before its server stops, because closing may still wait for an upload in
        // flight.
        Menu.Dispose();
        Parar();
    }
}

public class NubeTests
{
    static ManagerPlayerPrefs Prefs => ManagerPlayerPrefs.Instance;

    [Fact]
    public void A_fresh_installation_signing_in_with_no_cloud_data_asks_nothing_and_the_next_purchase_uploads()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("nueva");
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();

        Assert.Contains("Cargando partida al hacer Login", s.Menu.World.Log);
        Assert.Contains("No data saved to the cloud yet...", s.Menu.World.Log);
        // The flag is set although there was no save to load. From then on local changes may be
        // uploaded, as the purchase below shows.
        Assert.True(Prefs.getPrimeraVezCargadaPartida());
        Assert.Null(s.Pregunta());

        s.Menu.Bd.setMonedasJugador(4321);
        s.Calma();
        // One write in all: signing in with an empty cloud uploaded nothing by itself, and the
        // change of coins made one commit.
        Assert.Equal(1, GPG_CloudSaveSystem.Instance.Escritas);
        Assert.Equal(bdConversor.Instance.fromBDtoString(), s.Nube(sesion).texto);
        Assert.Contains(s.Menu.World.Log, l => l == "Game ZAoVK written");
    }

    /// <summary>
    /// Turns the local save into another device's by replacing three neighbouring numbers: pieces
    /// 400 to 55, coins 6000 to 98765 and division points 0 to 320. It must be called while the
    /// local save still has its starting values; after a change the text is not found and Replace
    /// returns the string as it was. The spaces around the numbers keep it from matching part of a
    /// longer one.
    /// </summary>
    static string GuardadoDeOtroDispositivo(MundoServicios s) =>
        bdConversor.Instance.fromBDtoString().Replace(" 400 6000 0 ", " 55 98765 320 ");

    [Fact]
    public void A_cloud_save_found_on_first_sign_in_is_offered_and_taking_it_restores_it_and_reloads_the_menu()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("viajera");
        // The other device's save, with one hour of play (3,600,000 ms), must be in the cloud
        // before the menu opens and signs in, or there would be nothing to offer.
        s.SubirDesdeOtro(sesion, GuardadoDeOtroDispositivo(s), 3_600_000);
        s.Recordar(sesion);
        var primero = s.Menu.AbrirMenu(0);
        s.Calma();

        var pregunta = s.Pregunta();
        Assert.NotNull(pregunta);
        // The flag is set before the player answers.
        Assert.True(Prefs.getPrimeraVezCargadaPartida());

        pregunta.butonConfirmar.OnClick();
        // Accepting loads the menu scene again; these frames let the change of scene happen before
        // the wait for the requests.
        s.Menu.Frames(3);
        s.Calma();
        Assert.Equal((98765, 55, 320), (s.Menu.Bd.getMonedasJugador(), s.Menu.Bd.getPiezasJugador(), s.Menu.Bd.getPuntosDivisionJugador()));
        var menu = GameObject.FindObjectOfType<ManagerEscenaInicial>();
        // A different object proves that the menu was really loaded again, so its labels were
        // filled from the restored data.
        Assert.NotSame(primero, menu);
        Assert.Equal("98.765", menu.textoMonedas.text);
        // The restore's own writes upload the restored state, and it now counts the cloud's played time.
        Assert.Contains(" 55 98765 320 ", s.Nube(sesion).texto);
        Assert.True(s.Nube(sesion).jugado >= 3_600_000);
    }

    [Fact]
    public void Declining_the_cloud_save_uploads_the_local_one_over_it_and_after_sign_out_the_next_sign_in_asks_again()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("indecisa");
        s.SubirDesdeOtro(sesion, GuardadoDeOtroDispositivo(s), 999_999_000);
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();

        s.Pregunta().botonCancelar.OnClick();
        s.Calma();
        // Still the coins a new game starts with: declining leaves the local save alone, and that
        // save then replaces the cloud's, even though the cloud's had far more played time.
        Assert.Equal(6000, s.Menu.Bd.getMonedasJugador());
        Assert.Equal(bdConversor.Instance.fromBDtoString(), s.Nube(sesion).texto);

        var gpg = GameObject.FindObjectOfType<ManagerGooglePlayGames>();
        // This opens a confirmation panel; the session ends when its button is pressed on the next
        // line.
        gpg.OnLogOut();
        MundoServicios.Panel("logOutGooglePlay").butonConfirmar.OnClick();
        s.Calma();
        Assert.False(ClienteServicios.Instance.Autenticado);
        // Signing out clears the flag, and this is what makes the next sign-in ask about the cloud
        // save again.
        Assert.False(Prefs.getPrimeraVezCargadaPartida());

        // Signed out: an upload is refused with its two log lines and sends nothing.
        int antes = s.Menu.World.Log.Count;
        s.Menu.Bd.setMonedasJugador(1);
        Assert.Equal(0, ClienteServicios.Instance.EnCurso);
        // Compares just the log lines written since antes was taken, leaving out the UPDATE lines,
        // which come from the local write that still takes place.
        Assert.Equal(new[] { "Not authenticated!", "Primera vez cargada partida: False" }, s.Menu.World.Log.Skip(antes).Where(l => !l.StartsWith("UPDATE")));

        // Entrar asks the server for a new session on the same account, and LogIn then uses it
        // with the menu still open.
        s.Recordar(s.Entrar("indecisa"));
        gpg.LogIn();
        s.Calma();
        Assert.NotNull(s.Pregunta());
    }

    [Fact]
    public void Three_writes_in_a_row_give_three_commits_each_sending_the_newest_save_string()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("constante");
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();
        // Read after the sign-in has settled, so that the difference measured below comes from the
        // three changes alone.
        long version = s.Nube(sesion).version;

        // No frame runs between the three changes, yet they are not merged: each one counts as a
        // write and raises the version by one.
        s.Menu.Bd.setMonedasJugador(100);
        s.Menu.Bd.setPiezasJugador(200);
        s.Menu.Bd.setPuntosDivisionJugador(300);
        s.Calma();

        Assert.Equal(3, GPG_CloudSaveSystem.Instance.Escritas);
        var nube = s.Nube(sesion);
        Assert.Equal(version + 3, nube.version);
        // The order in the save string is pieces, coins, division points, which is not the order
        // of the calls above.
        Assert.Contains(" 200 100 300 ", nube.texto);
    }

    // Another device played longer and committed: this device's commits are refused, and the player chooses which save stays.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_commit_the_cloud_refuses_asks_once_whether_to_load_the_clouds_save_or_write_this_ones_over_it(bool cargarLaNube)
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("dos-aparatos");
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();
        // The cloud was empty at sign-in, so no question has been asked yet and the one counted
        // below can only come from a refused commit.
        Assert.Null(s.Pregunta());
        s.SubirDesdeOtro(sesion, GuardadoDeOtroDispositivo(s), 999_999_000);

        // Two changes, and so two refused commits, must still show a single question. The check of
        // the cloud below proves that neither of them overwrote the other device's save.
        s.Menu.Bd.setMonedasJugador(111);
        s.Menu.Bd.setMonedasJugador(222);
        s.Calma();
        Assert.Single(GameObject.FindObjectsOfType<PanelMensajes>(), p => p.localizedText.Key == "hayPartidaGuardada");
        Assert.Contains(" 55 98765 320 ", s.Nube(sesion).texto);

        if (cargarLaNube)
        {
            s.Pregunta().butonConfirmar.OnClick();
            s.Menu.Frames(3);
            s.Calma();
            // The coins set to 222 on this device are gone: loading the cloud's save replaces the
            // local one as a whole.
            Assert.Equal((98765, 55, 320), (s.Menu.Bd.getMonedasJugador(), s.Menu.Bd.getPiezasJugador(), s.Menu.Bd.getPuntosDivisionJugador()));
            Assert.Contains(" 55 98765 320 ", s.Nube(sesion).texto);
        }
        else
        {
            s.Pregunta().botonCancelar.OnClick();
            s.Calma();
            Assert.Equal(222, s.Menu.Bd.getMonedasJugador());
            Assert.Equal(bdConversor.Instance.fromBDtoString(), s.Nube(sesion).texto);
            // The save written over the cloud's takes on at least the cloud's played time, though
            // this device played for moments. The commit after it is then accepted, as the last
            // lines check.
            Assert.True(s.Nube(sesion).jugado >= 999_999_000);
        }
        // Whichever stayed, this device's next commits are taken again.
        s.Menu.Bd.setPiezasJugador(7);
        s.Calma();
        Assert.Equal(bdConversor.Instance.fromBDtoString(), s.Nube(sesion).texto);
        Assert.Null(s.Pregunta());
    }

    [Fact]
    public void A_commit_refused_away_from_the_menu_is_asked_about_when_the_menu_opens()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("de-paso");
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();
        s.SubirDesdeOtro(sesion, GuardadoDeOtroDispositivo(s), 999_999_000);
        // The tutorial scene stands for any moment away from the menu: the commit is refused
        // there, but the question waits until the menu is open again.
        s.Menu.World.Loop.Scenes.LoadImmediate((int)escenas.escenaTutorial);
        s.Menu.Frames(2);
        s.Menu.Bd.setMonedasJugador(333);
        s.Calma();
        Assert.Null(s.Pregunta());

        s.Menu.AbrirMenu();
        s.Calma();
        Assert.NotNull(s.Pregunta());
    }

    [Fact]
    public void Closing_waits_for_an_upload_in_flight_so_the_last_change_reaches_the_cloud()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("apresurada");
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();
        s.Menu.Bd.setMonedasJugador(4444);
        // Taken before closing, since it is the state that the upload must deliver.
        string esperado = bdConversor.Instance.fromBDtoString();
        // Closed at once: the upload has no frame left to run in but the closing's own wait.
        s.Menu.World.Loop.Shutdown();
        Assert.Equal(esperado, s.Nube(sesion).texto);
        Assert.Contains("closing: waiting for the cloud upload in flight", s.Menu.World.Log);
        // The mark of an unfinished upload reads 0 because this one got through; the next test
        // shows it at 1 after an upload that did not.
        Assert.Equal(0, SettingsStore.GetInt(GPG_CloudSaveSystem.ClaveSubidaPendiente));
    }

    [Fact]
    public void An_upload_that_cannot_finish_before_closing_is_sent_at_the_next_start()
    {
        // This server is started apart from either menu world, because it has to serve the second
        // run after the first has closed.
        using var servidor = new ServidorSalas();
        string token = servidor.Token("sin-tiempo");
        string carpeta = Directory.CreateTempSubdirectory("carretera-siguiente-").FullName;
        string esperado;
        // Stands for the address of services that are still starting. While it has no result the
        // client has nowhere to send to, so the upload started below cannot end.
        var sinServidorAun = new TaskCompletionSource<string>();
        try
        {
            using (var primera = new MenuWorld())
            {
                // The services are still starting as the game closes: the upload cannot go anywhere.
                ClienteServicios.Instance.Configurar(sinServidorAun.Task);
                // The session is made by hand from the token and a name, as there is no server to
                // sign in to during this run.
                ClienteServicios.Instance.TomarSesion(JsonDocument.Parse(JsonSerializer.Serialize(new { token, nombre = "sin-tiempo" })).RootElement);
                // Without this flag the change of coins would be refused as an upload, and nothing
                // would be left pending.
                Prefs.setPrimeraVezCargadaPartida(true);
                primera.AbrirMenu(0);
                primera.Bd.setMonedasJugador(5555);
                esperado = bdConversor.Instance.fromBDtoString();
                primera.World.Loop.Shutdown();
                Assert.Equal(1, SettingsStore.GetInt(GPG_CloudSaveSystem.ClaveSubidaPendiente));
                Assert.Contains("Warning: the cloud upload did not finish before closing; it is sent at the next sign-in", primera.World.Log);
                // Copied while the first world is still open, before disposing it can touch its
                // directory. The copy carries the save, the session and the pending mark over to
                // the second run.
                foreach (var f in Directory.GetFiles(primera.World.DataDir)) File.Copy(f, Path.Combine(carpeta, Path.GetFileName(f)));
            }
            // Ends the wait of whatever still hangs on the address of the first run, before the
            // second world is built.
            sinServidorAun.SetResult(null);

            using var siguiente = new MenuWorld(datos: carpeta);
            ServiciosJuegos.Actual = new ServicioJuegosEnLinea();
            ClienteServicios.Instance.Configurar(Task.FromResult(servidor.Servidor.Url));
            // Opened with no argument, so the coins checked below are those that came with the
            // copied files.
            siguiente.AbrirMenu();
            var fin = DateTime.UtcNow.AddSeconds(30);
            while (GPG_CloudSaveSystem.Instance.Escritas == 0 && DateTime.UtcNow < fin) { siguiente.Frames(1); Thread.Sleep(2); }
            Assert.Equal(5555, siguiente.Bd.getMonedasJugador());
            Assert.Contains("sending the cloud upload the last run could not finish", siguiente.World.Log);
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var nube = JsonDocument.Parse(http.GetStringAsync(servidor.Servidor.Url + "/v1/partidas/ZAoVK").GetAwaiter().GetResult()).RootElement;
            Assert.Equal(esperado, Encoding.UTF8.GetString(Convert.FromBase64String(nube.GetProperty("datos").GetString())));
            // The mark is removed once the upload has been sent, so a later start does not send it
            // again.
            Assert.False(SettingsStore.HasKey(GPG_CloudSaveSystem.ClaveSubidaPendiente));
        }
        finally { sinServidorAun.TrySetResult(null); }
    }

    [Fact]
    public void A_server_that_goes_away_mid_game_leaves_the_local_save_and_the_last_cloud_save_as_they_were()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("aislada");
        s.Recordar(sesion);
        s.Menu.AbrirMenu(0);
        s.Calma();
        s.Menu.Bd.setMonedasJugador(700);
        s.Calma();
        string subida = s.Nube(sesion).texto;

        s.Parar();
        s.Menu.Bd.setMonedasJugador(800);
        // Calma still returns with the server gone, because a request that fails also stops
        // counting as one in flight.
        s.Calma();
        Assert.Contains(s.Menu.World.Log, l => l == "Warning: Error opening game: TimeoutError");
        Assert.Equal(800, s.Menu.Bd.getMonedasJugador());
        // The account's name stays on the chip beside the notice of no connection: losing the
        // server does not make the game forget who was playing.
        Assert.Equal("Sin conexión · aislada", MenuWorld.Find<Text>("FichaCuenta/textoCuenta").text);

        // The new server opens the same store, so the cloud's copy can be read back: it still
        // holds 700 coins while the local save holds 800.
        s.Arrancar();
        Assert.Equal(subida, s.Nube(sesion).texto);
    }

    [Fact]
    public void The_first_menu_offers_sign_in_without_stopping_the_player_and_not_now_is_remembered()
    {
        using var s = new MundoServicios();
        s.Menu.AbrirMenu(0);
        s.Calma();
        var ahoraNo = MenuWorld.Find<Button>("FichaCuenta/botonAhoraNo");
        Assert.True(ahoraNo.gameObject.activeInHierarchy);
        // The offer to sign in is part of the menu's account chip, so there must be no message
        // panel over the menu to be answered first.
        Assert.Null(GameObject.FindObjectOfType<PanelMensajes>());

        ahoraNo.OnClick();
        Assert.True(Prefs.getNoQuiereLogearse());
        // Opening the menu a second time shows that the answer was kept and not just that the
        // button was hidden.
        s.Menu.AbrirMenu(0);
        s.Calma();
        Assert.False(MenuWorld.Find<Button>("FichaCuenta/botonAhoraNo").gameObject.activeInHierarchy);
    }

    [Fact]
    public void Signing_up_in_the_panel_remembers_only_the_token_and_reports_the_division_and_its_score()
    {
        using var s = new MundoServicios();
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
        // Opens the menu with 300 division points, the score that the server is expected to hold
        // at the end.
        s.Menu.AbrirMenu(300);
        s.Calma();
        MenuWorld.Find<Button>("FichaCuenta/botonCuenta").OnClick();
        MenuWorld.Find<InputField>("PanelInicioSesion/Tarjeta/campoNombre").text = "Piloto Ñandú";
        MenuWorld.Find<InputField>("PanelInicioSesion/Tarjeta/campoClave").text = "una clave larga";
        // A wrong password first: the panel says why and the chip goes back to its state.
        MenuWorld.Find<Button>("PanelInicioSesion/Tarjeta/botonEntrar").OnClick();
        s.Calma();
        // No account has this name yet, and the panel gives the same text as for a wrong password.
        Assert.Equal(TextosServicios.claveIncorrecta, MenuWorld.Find<Text>("PanelInicioSesion/Tarjeta/textoAviso").text);
        Assert.Equal(Translations.Get("sinSesion"), MenuWorld.Find<Text>("FichaCuenta/textoCuenta").text);
        MenuWorld.Find<Button>("PanelInicioSesion/Tarjeta/botonCrearCuenta").OnClick();
        s.Calma();

        Assert.True(ClienteServicios.Instance.Autenticado);
        Assert.Equal("Piloto Ñandú", MenuWorld.Find<Text>("FichaCuenta/textoCuenta").text);
        // The cloud was dealt with on this installation already: no download.
        Assert.DoesNotContain("Loading game progress from the cloud.", s.Menu.World.Log);
        string guardado = File.ReadAllText(Path.Combine(s.Menu.World.DataDir, ClienteServicios.ArchivoSesion));
        Assert.DoesNotContain("una clave larga", guardado);
        Assert.DoesNotContain(s.Menu.World.Log, l => l.Contains("una clave larga"));

        // A second session, opened outside the game with the name in lower case, reads what the
        // server holds without relying on the game's own panels.
        var sesion = s.Entrar("piloto ñandú", "una clave larga");
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", JsonDocument.Parse(sesion).RootElement.GetProperty("token").GetString());
        var logros = JsonDocument.Parse(http.GetStringAsync(s.Servidor.Url + "/v1/logros").GetAwaiter().GetResult()).RootElement;
        // The score reaching conocido unlocks the divisions up to it on the server as well.
        Assert.Equal(new[] { "logro_iniciado", "logro_conocido" }, logros.EnumerateArray().Where(l => l.GetProperty("desbloqueado").GetBoolean()).Select(l => l.GetProperty("id").GetString()));
        var tabla = JsonDocument.Parse(http.GetStringAsync(s.Servidor.Url + "/v1/marcadores/marcador_puntos_division").GetAwaiter().GetResult()).RootElement;
        Assert.Equal(300, tabla.GetProperty("propia").GetProperty("puntos").GetInt64());

        // The panels drawn by the game show the same.
        GameObject.FindObjectOfType<ManagerGooglePlayGames>().OnShowLeaderBoard();
        s.Calma();
        Assert.Equal("1. Piloto Ñandú", MenuWorld.Find<Text>("PanelMarcador/Tarjeta/Filas/Fila1/Nombre").text);
    }

    [Fact]
    public void The_saved_games_screen_needs_a_session_and_lists_creates_and_deletes_games()
    {
        using var s = new MundoServicios();
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
        s.Menu.AbrirMenu(0);
        s.Calma();
        GPG_CloudSaveSystem.Instance.showUI();
        Assert.Contains("Error: Save Game client is null...", s.Menu.World.Log);
        Assert.Null(UiFind.Find<Text>("PanelPartidas/Tarjeta/Titulo"));

        s.Recordar(s.Cuenta("Ana"));
        GameObject.FindObjectOfType<ManagerGooglePlayGames>().LogIn();
        s.Calma();
        // This change makes the first upload, and with it the game that the list shows in its
        // first row.
        s.Menu.Bd.setMonedasJugador(10);
        s.Calma();
        GameObject.FindObjectOfType<ManagerEscenaInicial>().showUI();
        s.Calma();
        Assert.Equal("Ana's saves", MenuWorld.Find<Text>("PanelPartidas/Tarjeta/Titulo").text);
        Assert.Equal("ZAoVK", MenuWorld.Find<Text>("PanelPartidas/Tarjeta/Filas/Fila1/Nombre").text);

        MenuWorld.Find<Button>("PanelPartidas/Tarjeta/botonNuevaPartida").OnClick();
        s.Calma();
        Assert.NotNull(UiFind.Find<Text>("PanelPartidas/Tarjeta/Filas/Fila2/Nombre"));
        MenuWorld.Find<Button>("PanelPartidas/Tarjeta/Filas/Fila1/botonBorrar").OnClick();
        // Confirms the deletion if a panel without a text key asks for it, and goes on if there is
        // none.
        MundoServicios.Panel(null)?.butonConfirmar.OnClick();
        s.Calma();
        // The first of two games was deleted, so the other moves up to row 1 and there is no row 2
        // any more.
        Assert.Null(UiFind.Find<Text>("PanelPartidas/Tarjeta/Filas/Fila2/Nombre"));
    }

    [Fact]
    public void Online_play_needs_a_car_out_of_the_workshop_and_a_sign_in_and_starts_matchmaking_only_when_pressed_signed_in()
    {
        using var s = new MundoServicios();
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
        ManagerPlayerPrefs.Instance.setNoQuiereLogearse(true);
        s.Menu.AbrirMenu(0);
        s.Calma();
        var gpg = GameObject.FindObjectOfType<ManagerGooglePlayGames>();
        var pedidas = new List<(int, bool)>();
        // Matchmaking is replaced by a recorder of the number of players and whether it is by
        // invitation, so the test sees what was asked for without opening a room.
        gpg.empezarEmparejamiento = (n, inv) => pedidas.Add((n, inv));
        // Done after the menu has opened, so nothing has used the session yet and the player still
        // counts as signed out.
        s.Recordar(s.Cuenta("retadora"));

        // Signed out: only the question; confirming signs in and starts nothing.
        gpg.playOnline2Players();
        var pregunta = MundoServicios.Panel("necesitasEstarLogueado");
        Assert.NotNull(pregunta);
        pregunta.butonConfirmar.OnClick();
        s.Calma();
        Assert.True(ClienteServicios.Instance.Autenticado);
        Assert.Empty(pedidas);

        // A car with instalando at 1 counts as in the workshop and stops even a signed-in player;
        // setting it to 0 below lets the same call through.
        GameManager.Instance.cocheExpositor = new cocheGameManager(new CochesExpositor { instalando = 1 });
        gpg.playOnline4PlayersInvitation();
        Assert.NotNull(MundoServicios.Panel("cocheEnTaller"));
        Assert.Empty(pedidas);

        GameManager.Instance.cocheExpositor.instalando = 0;
        gpg.playOnline4PlayersInvitation();
        gpg.playOnline2Players();
        Assert.Equal(new[] { (4, true), (2, false) }, pedidas);
    }

    [Fact]
    public void The_cloud_load_button_asks_even_after_the_first_time_and_says_when_the_cloud_is_empty()
    {
        using var s = new MundoServicios();
        var sesion = s.Cuenta("curiosa");
        s.Recordar(sesion);
        var menu = s.Menu.AbrirMenu(0);
        s.Calma();
        // The flag is already set, so a sign-in would not ask again; the button has to look at the
        // cloud regardless of it.
        Assert.True(Prefs.getPrimeraVezCargadaPartida());

        menu.cargarDeLaNube();
        s.Calma();
        Assert.Contains(GameObject.FindObjectsOfType<PanelMensajes>(), p => p.TextoContenido.text == Translations.Get("nubeVacia"));

        s.SubirDesdeOtro(sesion, GuardadoDeOtroDispositivo(s), 999_999_000);
        menu.cargarDeLaNube();
        s.Calma();
        Assert.NotNull(s.Pregunta());
    }
}
