/*
 * Checks what the sign-in panel tells the player, against a real services server or one that
 * answers with a fixed failure. A test opens the panel, fills in the fields, presses a button,
 * runs frames until the requests have ended and then reads the notice. The game is reached through
 * ClienteServicios.Instance, so a server address must be configured there first: MundoServicios
 * does it in its constructor, and the test with ServidorRoto does it itself.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Online;

/// <summary>What the sign-in panel tells the player, read from the kind of problem the services answer with.</summary>
public class InicioSesionTests
{
    // The game reads the services' problem types by value: a type renamed on one side only would be told as the wrong failure.
    [Theory]
    [InlineData(ProblemasServicios.NombreNoValido, Carretera.Services.Problemas.NombreNoValido)]
    [InlineData(ProblemasServicios.ClaveNoValida, Carretera.Services.Problemas.ClaveNoValida)]
    [InlineData(ProblemasServicios.DatosNoValidos, Carretera.Services.Problemas.DatosNoValidos)]
    [InlineData(ProblemasServicios.Credenciales, Carretera.Services.Problemas.Credenciales)]
    [InlineData(ProblemasServicios.SinSesion, Carretera.Services.Problemas.SinSesion)]
    [InlineData(ProblemasServicios.NombreOcupado, Carretera.Services.Problemas.NombreOcupado)]
    [InlineData(ProblemasServicios.NombreParecido, Carretera.Services.Problemas.NombreParecido)]
    [InlineData(ProblemasServicios.DemasiadosIntentos, Carretera.Services.Problemas.DemasiadosIntentos)]
    [InlineData(ProblemasServicios.NoDisponible, Carretera.Services.Problemas.NoDisponible)]
    public void The_game_reads_the_problem_types_the_services_answer_with(string delJuego, string delServidor) => Assert.Equal(delServidor, delJuego);

    /// <summary>
    /// Fills in both fields and presses the button named by boton. The panel must be open already,
    /// and the call returns without waiting for the server's answer.
    /// </summary>
    static void Escribir(string boton, string nombre, string clave)
    {
        MenuWorld.Find<InputField>("PanelInicioSesion/Tarjeta/campoNombre").text = nombre;
        MenuWorld.Find<InputField>("PanelInicioSesion/Tarjeta/campoClave").text = clave;
        MenuWorld.Find<Button>("PanelInicioSesion/Tarjeta/" + boton).OnClick();
    }

    /// <summary>
    /// Looked up again at every read, so it gives the notice as it stands now; the panel must still
    /// be open.
    /// </summary>
    static string Aviso => MenuWorld.Find<Text>("PanelInicioSesion/Tarjeta/textoAviso").text;

    static void AbrirPanel(MenuWorld menu)
    {
        // With this flag set the cloud save counts as dealt with on this installation, so signing
        // in starts no download that could get in the way of these tests.
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
        menu.AbrirMenu(0);
        GameObject.FindObjectOfType<PanelesServicios>().AbrirInicioSesion(null);
    }

    // An account "Dora" exists; each row is one try at the panel.
    [Theory]
    [InlineData("botonEntrar", "Dora", "otra-clave-mala", "Nombre o contraseña incorrectos")]
    [InlineData("botonEntrar", "nadie-asi", "clave-segura-1", "Nombre o contraseña incorrectos")]
    [InlineData("botonEntrar", "ab", "clave-segura-1", "El nombre debe tener de 3 a 24 caracteres, sin caracteres invisibles ni de control")]
    [InlineData("botonCrearCuenta", "Do\u200Bra", "clave-segura-1", "El nombre debe tener de 3 a 24 caracteres, sin caracteres invisibles ni de control")]
    [InlineData("botonCrearCuenta", "Eva", "corta", "La contraseña debe tener de 8 a 128 caracteres")]
    [InlineData("botonCrearCuenta", "DORA", "clave-segura-1", "Ese nombre ya está cogido")]
    [InlineData("botonCrearCuenta", "D0ra", "clave-segura-1", "Ese nombre se parece demasiado a otro que ya existe; elige otro")]
    public void The_panel_tells_a_wrong_password_from_a_name_no_account_can_have_and_from_a_taken_name(string boton, string nombre, string clave, string aviso)
    {
        using var s = new MundoServicios();
        // The account is made over plain HTTP with the password "clave-segura-1", so the game
        // itself is still signed out when the panel opens.
        s.Cuenta("Dora");
        AbrirPanel(s.Menu);
        Escribir(boton, nombre, clave);
        s.Calma();
        Assert.Equal(aviso, Aviso);
        Assert.False(ClienteServicios.Instance.Autenticado);
    }

    [Fact]
    public void Password_guessing_slows_the_guesser_with_a_wait_the_panel_names_and_the_owner_hears_of_it_at_sign_in()
    {
        var reloj = new RelojManual();
        using var s = new MundoServicios(reloj);
        s.Cuenta("Dora");
        using var http = new HttpClient();
        // The five wrong tries use "dora" in lower case, which reaches the account "Dora". Each
        // gets a plain 401; the sixth try, below, is the one that meets the wait.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, http.PostAsJsonAsync(s.Servidor.Url + "/v1/sesiones", new { nombre = "dora", clave = "adivina-" + i }).GetAwaiter().GetResult().StatusCode);
        AbrirPanel(s.Menu);
        // The right password is turned away too while the wait lasts, and this try is not counted
        // as a wrong one: the message below still speaks of 5.
        Escribir("botonEntrar", "Dora", "clave-segura-1");
        s.Calma();
        Assert.Equal("Demasiados intentos; prueba otra vez dentro de 1 s", Aviso);

        // Trying again once the wait is over lets the owner in, and tells them of the five wrong passwords.
        reloj.Ahora += TimeSpan.FromSeconds(1.2);
        Escribir("botonEntrar", "Dora", "clave-segura-1");
        s.Calma();
        Assert.True(ClienteServicios.Instance.Autenticado);
        Assert.Null(UiFind.Find<Text>("PanelInicioSesion/Tarjeta/textoAviso"));
        Assert.Contains(GameObject.FindObjectsOfType<PanelMensajes>(), p => p.TextoContenido.text ==
            "Desde tu último inicio de sesión alguien ha probado 5 contraseñas equivocadas en tu cuenta. Si no has sido tú, usa una contraseña que no uses en ningún otro sitio.");

        // The next sign-in has nothing to tell.
        ClienteServicios.Instance.CerrarSesion();
        // The message from the first sign-in is destroyed, and two frames run, so that a panel
        // found at the end could come just from the second sign-in.
        foreach (var p in GameObject.FindObjectsOfType<PanelMensajes>()) Component.Destroy(p.gameObject);
        s.Menu.Frames(2);
        GameObject.FindObjectOfType<PanelesServicios>().AbrirInicioSesion(null);
        Escribir("botonEntrar", "Dora", "clave-segura-1");
        s.Calma();
        Assert.True(ClienteServicios.Instance.Autenticado);
        Assert.Empty(GameObject.FindObjectsOfType<PanelMensajes>());
    }

    /// <summary>A server on loopback whose every answer is one failure: what a broken store, or a proxy in front of a stopped server, looks like.</summary>
    sealed class ServidorRoto : IDisposable
    {
        readonly HttpListener escucha = new();
        public string Url { get; }

        public ServidorRoto(int estado, string tipo, string cuerpo)
        {
            // Url is kept without a final slash because paths beginning with one are joined to it,
            // while HttpListener demands the slash in its prefix.
            Url = "http://127.0.0.1:" + Carretera.Pruebas.Puertos.Libre();
            escucha.Prefixes.Add(Url + "/");
            escucha.Start();
            _ = Task.Run(async () =>
            {
                while (escucha.IsListening)
                {
                    HttpListenerContext c;
                    // Closing the listener makes the pending wait throw, and that is how the loop
                    // ends; these exceptions mean the test is over.
                    try { c = await escucha.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException || e is ObjectDisposedException || e is InvalidOperationException) { return; }
                    var bytes = Encoding.UTF8.GetBytes(cuerpo);
                    c.Response.StatusCode = estado;
                    c.Response.ContentType = tipo;
                    c.Response.OutputStream.Write(bytes);
                    c.Response.Close();
                }
            });
        }

        public void Dispose() => escucha.Close();
    }

    /// <summary>
    /// The rows are a problem document about the unavailable service, one about an internal error,
    /// and an HTML page with no problem type to read. They must all end in the same notice.
    /// </summary>
    [Theory]
    [InlineData(503, "application/problem+json", "{\"type\":\"urn:carretera:problema:servicio-no-disponible\",\"status\":503,\"detail\":\"the store cannot be written\"}")]
    [InlineData(500, "application/problem+json", "{\"type\":\"urn:carretera:problema:error-interno\",\"status\":500}")]
    [InlineData(502, "text/html", "<html><body>Bad gateway</body></html>")]
    public void A_server_that_cannot_do_its_part_is_told_as_a_service_unavailable_never_as_the_players_mistake(int estado, string tipo, string cuerpo)
    {
        using var roto = new ServidorRoto(estado, tipo, cuerpo);
        using var menu = new MenuWorld();
        ClienteServicios.Instance.Configurar(Task.FromResult(roto.Url));
        AbrirPanel(menu);
        foreach (var boton in new[] { "botonEntrar", "botonCrearCuenta" })
        {
            Escribir(boton, "Dora", "clave-segura-1");
            var fin = DateTime.UtcNow.AddSeconds(30);
            // One frame runs before the first check, so the press can take effect. The loop then
            // goes on while a request is in flight or the notice still says it is connecting, for
            // 30 seconds at the longest.
            do { menu.Frames(1); Thread.Sleep(2); } while ((ClienteServicios.Instance.EnCurso > 0 || Aviso == Translations.Get("servicios_conectando")) && DateTime.UtcNow < fin);
            Assert.Equal("El servicio no está disponible ahora mismo; prueba más tarde", Aviso);
        }
    }
}
