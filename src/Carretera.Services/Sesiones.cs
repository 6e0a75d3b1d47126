using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Carretera.Services;

/// <summary>
/// Session tokens: made at sign-in, kept in the store only as their hash, looked up with a short
/// cache in front. Revoking on this node takes effect at once; another node's cache lets the token
/// live there for at most <see cref="OpcionesServicios.SegundosCacheSesion"/> seconds more.
/// </summary>
public sealed class Sesiones(Almacen almacen, OpcionesServicios o)
{
    const int MaxCache = 100_000;
    readonly ConcurrentDictionary<string, (Sesion sesion, long hasta)> cache = new();
    // Counted apart: the dictionary's own count takes every one of its locks, on every miss.
    int enCache;

    long ahora() => o.Reloj.GetUtcNow().ToUnixTimeMilliseconds();

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static bool formaValida(string token) => token is { Length: > 0 and <= 128 };

    public async Task<RespuestaSesion> Nueva(long cuenta, string nombre)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long expira = o.Reloj.GetUtcNow().Add(o.DuracionSesion).ToUnixTimeMilliseconds();
        await almacen.GuardarSesion(Hash(token), cuenta, expira, ahora());
        return new RespuestaSesion(token, nombre, expira);
    }

    /// <summary>The live session of a token, or null when it is unknown, expired or revoked.</summary>
    public async Task<Sesion> Buscar(string token)
    {
        if (!formaValida(token)) return null;
        string hash = Hash(token);
        long t = ahora();
        if (cache.TryGetValue(hash, out var e) && e.hasta > Environment.TickCount64)
            return e.sesion.Expira > t ? e.sesion with { TokenHash = hash } : null;
        var s = await almacen.BuscarSesion(hash, t);
        if (s == null) { quitar(hash); return null; }
        if (o.SegundosCacheSesion > 0)
        {
            // Unknown tokens are never cached, so made-up ones cannot fill the memory; live ones are bounded too.
            var entrada = (s, Environment.TickCount64 + o.SegundosCacheSesion * 1000L);
            if (!cache.TryAdd(hash, entrada)) cache[hash] = entrada;
            else if (Interlocked.Increment(ref enCache) > MaxCache)
            {
                cache.Clear();
                Volatile.Write(ref enCache, 0);
            }
        }
        return s with { TokenHash = hash };
    }

    /// <summary>The account name of a token (the rooms' check), or null.</summary>
    public async Task<string> Nombre(string token) => (await Buscar(token))?.Nombre;

    public async Task<bool> Revocar(string tokenHash)
    {
        quitar(tokenHash);
        return await almacen.RevocarSesion(tokenHash) > 0;
    }

    void quitar(string hash)
    {
        if (cache.TryRemove(hash, out _)) Interlocked.Decrement(ref enCache);
    }
}
