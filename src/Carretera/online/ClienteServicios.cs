using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Carretera.Engine;

namespace Carretera.Online;

/// <summary>
/// An answer of the services: the HTTP status (0 when the server could not be reached), the body, and for a
/// failure the problem's type (see <see cref="ProblemasServicios"/>) and how long to wait before trying again.
/// </summary>
public readonly record struct Respuesta(int Estado, string Cuerpo, string Error, string Tipo = null, TimeSpan? ReintentarEn = null)
{
    public bool Ok => Estado is >= 200 and < 300;
    public bool SinConexion => Estado == 0;
    public JsonElement Json => string.IsNullOrEmpty(Cuerpo) ? default : JsonDocument.Parse(Cuerpo).RootElement;

    /// <summary>The <c>type</c> of a problem answer, or null when the body is not one (a proxy's page, an older server).</summary>
    public static string TipoDe(string cuerpo)
    {
        if (string.IsNullOrEmpty(cuerpo) || cuerpo[0] != '{') return null;
        try
        {
            using var d = JsonDocument.Parse(cuerpo);
            return d.RootElement.ValueKind == JsonValueKind.Object && d.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// The game's link to the services: the server address, the remembered session token and the HTTP
/// calls. Requests run in the background; every answer is handed to the game on the main thread,
/// in the frame after it arrives.
/// </summary>
public sealed class ClienteServicios : Singleton<ClienteServicios>
{
    public const string ArchivoSesion = "sesion-servicios.json";
    public const string ClaveServidor = "servidorServicios";

    readonly ConcurrentQueue<Action> respuestas = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
    Task<string> urlBase = Task.FromResult<string>(null);
    string token;
    bool sesionComprobada;

    /// <summary>Signed in: a token the server has accepted in this run.</summary>
    public bool Autenticado => token != null && sesionComprobada;
    public bool TieneToken => token != null;
    /// <summary>The session token, for the rooms' connection (never logged or shown).</summary>
    internal string Token => token;
    /// <summary>Where the services are (the task may finish later).</summary>
    internal Task<string> UrlBase => urlBase;
    public string Nombre { get; private set; }
    /// <summary>Requests sent and not yet answered.</summary>
    public int EnCurso { get; private set; }
    /// <summary>True after the last request found no server.</summary>
    public bool SinConexion { get; private set; }
    public event Action EstadoCambiado;

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        cargarSesion();
    }

    /// <summary>Where the services are; the task may finish later (an embedded server still starting).</summary>
    public void Configurar(Task<string> url)
    {
        urlBase = url ?? Task.FromResult<string>(null);
    }

    public override void Update() => atender();

    void atender()
    {
        while (respuestas.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Debug.LogError("a services answer could not be handled"); Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Handles answers as they come, and the requests they lead to, until <paramref name="hecho"/> holds or
    /// <paramref name="limite"/> has passed; for closing, when no frames run any more. True when it held.
    /// </summary>
    public bool AtenderHasta(Func<bool> hecho, TimeSpan limite)
    {
        var fin = DateTime.UtcNow + limite;
        while (true)
        {
            atender();
            if (hecho()) return true;
            if (DateTime.UtcNow >= fin) return false;
            Thread.Sleep(5);
        }
    }

    public override void OnDestroy()
    {
        http.Dispose();
        base.OnDestroy();
    }

    // ---- Session ----

    string rutaSesion => Path.Combine(Paths.DataFolder ?? "", ArchivoSesion);

    sealed record SesionGuardada(string Nombre, string Token);

    void cargarSesion()
    {
        try
        {
            if (!File.Exists(rutaSesion)) return;
            var s = JsonSerializer.Deserialize<SesionGuardada>(File.ReadAllText(rutaSesion));
            if (string.IsNullOrEmpty(s?.Token)) return;
            token = s.Token;
            Nombre = s.Nombre;
        }
        catch (Exception e) when (e is JsonException || e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("the remembered session " + rutaSesion + " could not be read (" + e.Message + "); signing in is needed again");
        }
    }

    void guardarSesion()
    {
        try
        {
            if (token == null) { File.Delete(rutaSesion); return; }
            string temporal = rutaSesion + ".tmp";
            // Only the token is kept, never the password, and only the player may read it.
            using (var f = new FileStream(temporal, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f)) w.Write(JsonSerializer.Serialize(new SesionGuardada(Nombre, token)));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporal, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temporal, rutaSesion, true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("the session could not be remembered in " + rutaSesion + ": " + e.Message);
        }
    }

    /// <summary>Reads the remembered session again (a new data folder); it counts as unchecked until the server accepts it.</summary>
    public void RecargarSesion()
    {
        token = null;
        Nombre = null;
        sesionComprobada = false;
        cargarSesion();
        EstadoCambiado?.Invoke();
    }

    /// <summary>Takes a session the server just gave (account created or signed in) and remembers it.</summary>
    public void TomarSesion(JsonElement sesion)
    {
        token = sesion.GetProperty("token").GetString();
        Nombre = sesion.GetProperty("nombre").GetString();
        sesionComprobada = true;
        guardarSesion();
        EstadoCambiado?.Invoke();
    }

    /// <summary>Checks the remembered token with the server; the callback gets the answer (401 forgets the token).</summary>
    public void ComprobarSesion(Action<Respuesta> alTerminar)
    {
        Pedir(HttpMethod.Get, "/v1/sesiones/actual", null, r =>
        {
            if (r.Ok) { Nombre = r.Json.GetProperty("nombre").GetString(); sesionComprobada = true; EstadoCambiado?.Invoke(); }
            alTerminar?.Invoke(r);
        });
    }

    /// <summary>Forgets the session here at once and revokes it on the server.</summary>
    public void CerrarSesion()
    {
        if (token == null) return;
        Pedir(HttpMethod.Delete, "/v1/sesiones/actual", null, null, tokenFijo: token);
        olvidar();
    }

    void olvidar()
    {
        token = null;
        sesionComprobada = false;
        guardarSesion();
        EstadoCambiado?.Invoke();
    }

    // ---- Requests ----

    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    /// <summary>Sends a request in the background; <paramref name="alTerminar"/> runs on the main thread with the answer.</summary>
    public void Pedir(HttpMethod metodo, string ruta, object cuerpo, Action<Respuesta> alTerminar, string tokenFijo = null)
    {
        string conToken = tokenFijo ?? token;
        string contenido = cuerpo == null ? null : JsonSerializer.Serialize(cuerpo, json);
        EnCurso++;
        _ = Task.Run(async () =>
        {
            Respuesta r;
            try
            {
                string url;
                // A server that failed to start means playing offline, whatever went wrong there.
                try { url = await urlBase.ConfigureAwait(false); }
                catch (Exception e) { url = null; Debug.LogError("the services did not start: " + e.Message); }
                if (url == null) r = new Respuesta(0, null, "no services server is configured");
                else
                {
                    using var peticion = new HttpRequestMessage(metodo, url.TrimEnd('/') + ruta);
                    if (conToken != null) peticion.Headers.Authorization = new AuthenticationHeaderValue("Bearer", conToken);
                    if (contenido != null) peticion.Content = new StringContent(contenido, Encoding.UTF8, "application/json");
                    using var respuesta = await http.SendAsync(peticion).ConfigureAwait(false);
                    string texto = await respuesta.Content.ReadAsStringAsync().ConfigureAwait(false);
                    bool fallo = !respuesta.IsSuccessStatusCode;
                    r = new Respuesta((int)respuesta.StatusCode, texto, null, fallo ? Respuesta.TipoDe(texto) : null, fallo ? respuesta.Headers.RetryAfter?.Delta : null);
                }
            }
            catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException || e is IOException || e is InvalidOperationException || e is UriFormatException)
            {
                r = new Respuesta(0, null, e.Message);
            }
            respuestas.Enqueue(() =>
            {
                EnCurso--;
                bool antes = SinConexion;
                SinConexion = r.SinConexion;
                if (r.SinConexion) Debug.LogWarning("the services could not be reached (" + r.Error + ")");
                // A token the server no longer knows (expired, revoked) is forgotten, so the player is asked again.
                if (r.Estado == 401 && conToken != null && conToken == token) olvidar();
                else if (antes != SinConexion) EstadoCambiado?.Invoke();
                alTerminar?.Invoke(r);
            });
        });
    }
}
