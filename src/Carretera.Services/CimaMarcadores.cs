using System.Collections.Concurrent;

namespace Carretera.Services;

/// <summary>
/// The top of each leaderboard, kept for a moment: most readers of a board ask for the same few rows,
/// and most raises land far below them. A raise on this node that could reach the rows kept drops them
/// at once; raises on other nodes show here within <see cref="Vida"/>.
/// </summary>
public sealed class CimaMarcadores
{
    public static readonly TimeSpan Vida = TimeSpan.FromSeconds(1);

    sealed record Guardada(List<EntradaMarcador> Lista, int Cuantos, long Hasta);

    readonly ConcurrentDictionary<string, Guardada> guardadas = new();
    // Moves on with every raise that may change a top, so a read that began before it never keeps its older rows.
    long version;

    public long Version => Interlocked.Read(ref version);

    /// <summary>The best <paramref name="cuantos"/> of the board if they are kept and fresh, else null.</summary>
    public List<EntradaMarcador> Leer(string marcador, int cuantos)
    {
        if (!guardadas.TryGetValue(marcador, out var g) || g.Hasta < Environment.TickCount64 || g.Cuantos < cuantos) return null;
        // Ranks count from the top, so the first rows of a longer list are the shorter list.
        return g.Lista.Count <= cuantos ? g.Lista : g.Lista.GetRange(0, cuantos);
    }

    /// <summary>Keeps rows read from the store, unless a raise came since <paramref name="versionLeida"/>.</summary>
    public void Guardar(string marcador, int cuantos, List<EntradaMarcador> lista, long versionLeida)
    {
        if (guardadas.TryGetValue(marcador, out var g) && g.Cuantos > cuantos && g.Hasta >= Environment.TickCount64) return;
        var nueva = new Guardada(lista, cuantos, Environment.TickCount64 + (long)Vida.TotalMilliseconds);
        guardadas[marcador] = nueva;
        // A raise between the read and now: what was just kept may be older than it.
        if (Version != versionLeida) guardadas.TryRemove(new KeyValuePair<string, Guardada>(marcador, nueva));
    }

    /// <summary>A player's best on the board rose to <paramref name="puntos"/>: the rows kept go if it could be among them.</summary>
    public void Subida(string marcador, long puntos)
    {
        if (guardadas.TryGetValue(marcador, out var g) && g.Lista.Count >= g.Cuantos && puntos < g.Lista[^1].Puntos) return;
        Interlocked.Increment(ref version);
        guardadas.TryRemove(marcador, out _);
    }
}
