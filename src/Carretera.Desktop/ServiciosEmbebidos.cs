using Carretera.Engine;
using Carretera.Services;

namespace Carretera.Desktop;

/// <summary>
/// The services inside the game, on a fixed loopback port, storing beside the save. When another copy
/// of the game already serves on that port, that one is used.
/// </summary>
public static class ServiciosEmbebidos
{
    public const int Puerto = 47650;
    public const string Archivo = "servicios.db";

    /// <summary>Starts in the background; the task gives the address, or null when no services can be had.</summary>
    public static Task<string> Arrancar(string carpetaDatos, Action<ServidorServicios> alArrancar)
    {
        string url = "http://127.0.0.1:" + Puerto;
        return Task.Run(async () =>
        {
            try
            {
                var s = await ServidorServicios.Iniciar(new OpcionesServicios { Url = url, Sqlite = Path.Combine(carpetaDatos, Archivo), PuertoSalas = Puerto, PuertoSalasLibre = true });
                alArrancar(s);
                Debug.Log("services embedded on " + s.Url);
                return s.Url;
            }
            catch (Exception e) when (e is IOException || e is InvalidOperationException || e is System.Data.Common.DbException || e is UnauthorizedAccessException)
            {
                if (await esOtraCopia(url)) { Debug.Log("services of another copy of the game used on " + url); return url; }
                Debug.LogError("the embedded services could not start (" + e.Message + "); playing offline");
                return null;
            }
        });
    }

    static async Task<bool> esOtraCopia(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            return (await http.GetStringAsync(url + "/v1/estado")).Contains(ServidorServicios.Identificacion);
        }
        catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException) { return false; }
    }
}
