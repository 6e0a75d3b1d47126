using System.Text.Json;
using Carretera.Engine;

namespace Carretera.Menu;

/// <summary>
/// The game's side of the online best times: post a finished run with its ghost, read a route's top times
/// with the player's rank, and fetch a player's ghost of a route to race. Answers come on the main thread.
/// </summary>
public static class TiemposOnline
{
    /// <summary>One row of a route's board.</summary>
    public readonly record struct Fila(long rango, string nombre, int tiempoMs, nombreModelos modelo);

    static string Camino(int mapa, int ruta) => "/v1/tiempos/" + mapa + "/" + ruta;

    /// <summary>Posts a run; <paramref name="alTerminar"/> gets whether it became the player's best, the player's row as it stands, and the answer.</summary>
    public static void Publicar(Fantasma f, Action<bool, Fila?, Respuesta> alTerminar)
    {
        var cuerpo = new { tiempoMs = f.tiempoMs, modelo = (int)f.modelo, fantasma = Convert.ToBase64String(FormatoFantasma.Escribir(f)) };
        ClienteServicios.Instance.Pedir(HttpMethod.Put, Camino(f.mapa, f.ruta), cuerpo, r =>
        {
            if (!r.Ok || !Leer(r, j => (j.GetProperty("mejorado").GetBoolean(), FilaDe(j.GetProperty("propia"))), out var v)) { alTerminar(false, null, r); return; }
            alTerminar(v.Item1, v.Item2, r);
        });
    }

    /// <summary>A route's top <paramref name="cuantos"/> and the player's own row (null when the player has no time there); both null on a failed answer.</summary>
    public static void Mejores(int mapa, int ruta, int cuantos, Action<List<Fila>, Fila?, Respuesta> alTerminar)
    {
        ClienteServicios.Instance.Pedir(HttpMethod.Get, Camino(mapa, ruta) + "?cuantos=" + cuantos, null, r =>
        {
            if (!r.Ok || !Leer(r, j => (j.GetProperty("mejores").EnumerateArray().Select(e => FilaDe(e).Value).ToList(), FilaDe(j.GetProperty("propia"))), out var v))
            { alTerminar(null, null, r); return; }
            alTerminar(v.Item1, v.Item2, r);
        });
    }

    /// <summary>A player's ghost of the route, or null (with the answer) when it cannot be had or read.</summary>
    public static void Fantasma(int mapa, int ruta, string jugador, Action<Fantasma, Respuesta> alTerminar)
    {
        ClienteServicios.Instance.Pedir(HttpMethod.Get, Camino(mapa, ruta) + "/fantasma?jugador=" + Uri.EscapeDataString(jugador), null, r =>
        {
            Fantasma f = null;
            if (r.Ok && Leer(r, j => Convert.FromBase64String(j.GetProperty("fantasma").GetString() ?? ""), out var datos))
            {
                f = FormatoFantasma.Leer(datos, out string motivo);
                if (f == null) Debug.LogWarning("the ghost of " + jugador + " on map " + mapa + " route " + ruta + " was refused: " + motivo);
                else if (f.mapa != mapa || f.ruta != ruta) { Debug.LogWarning("the ghost of " + jugador + " is of another route; left alone"); f = null; }
            }
            alTerminar(f, r);
        });
    }

    static Fila? FilaDe(JsonElement e) => e.ValueKind != JsonValueKind.Object ? null
        : new Fila(e.GetProperty("rango").GetInt64(), e.GetProperty("nombre").GetString() ?? "", e.GetProperty("tiempoMs").GetInt32(), (nombreModelos)e.GetProperty("modelo").GetInt32());

    // An answer that does not read as expected is logged and treated as failed.
    static bool Leer<T>(Respuesta r, Func<JsonElement, T> leer, out T valor)
    {
        try { valor = leer(r.Json); return true; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Debug.LogError("the best times answer could not be read: " + e.Message);
            valor = default;
            return false;
        }
    }
}
