using System.Net;
using System.Net.Http.Json;

/// <summary>
/// Creates the benches' accounts as a patient client would: a server whose password hashing is full
/// answers 503 with Retry-After, and the account is asked for again once that time has passed.
/// </summary>
static class AltaCuentas
{
    public static async Task<HttpResponseMessage> Crear(HttpClient http, string url, string nombre, string clave)
    {
        for (int intento = 0; ; intento++)
        {
            var r = await http.PostAsJsonAsync(url, new { nombre, clave });
            if (r.StatusCode != HttpStatusCode.ServiceUnavailable || intento == 100) return r;
            await Task.Delay(r.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
        }
    }
}
