using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Carretera.Services;

/// <summary>
/// Password hashing (the framework's PBKDF2-HMAC-SHA512 at the configured iterations) on a few
/// threads of its own, so a burst of sign-ins waits in its own queue and never holds the threads
/// that answer everything else. The queue is bounded by time: a hash that could not start within
/// <see cref="OpcionesServicios.EsperaClave"/>, judged from how long the last hashes took, is refused
/// at once with <see cref="ClavesOcupadas"/> rather than queued behind the others.
/// </summary>
public sealed class HasherClaves : IDisposable
{
    readonly PasswordHasher<Cuenta> hasher;
    readonly BlockingCollection<Action> cola = new();
    readonly Thread[] hilos;
    readonly TimeSpan espera;
    // Hashes queued or running, and a running mean of one hash's time in ticks (0 until the first is done).
    int pendientes;
    long mediaTicks;
    // Checked against when a name does not exist, so an unknown name costs as long as a wrong password.
    readonly Lazy<Task<string>> ficticio;

    public HasherClaves(OpcionesServicios o)
    {
        hasher = new PasswordHasher<Cuenta>(Options.Create(new PasswordHasherOptions { IterationCount = o.IteracionesClave }));
        espera = o.EsperaClave;
        hilos = new Thread[o.HilosClave > 0 ? o.HilosClave : Math.Max(2, Environment.ProcessorCount / 3)];
        for (int i = 0; i < hilos.Length; i++)
        {
            hilos[i] = new Thread(() => { foreach (var a in cola.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "claves-" + i };
            hilos[i].Start();
        }
        // Never refused: a sign-in already let in waits for it rather than failing.
        ficticio = new(() => enCola(() => hasher.HashPassword(null, Convert.ToHexString(RandomNumberGenerator.GetBytes(16))), acotada: false));
    }

    /// <summary>Hashes queued or being worked out now.</summary>
    public int Pendientes => Volatile.Read(ref pendientes);

    /// <summary>How long one hash has taken lately (zero before the first).</summary>
    public TimeSpan HashMedio => TimeSpan.FromTicks(Interlocked.Read(ref mediaTicks));

    /// <summary>How long a hash asked for now would wait for a thread, with <paramref name="delante"/> queued or running before it.</summary>
    TimeSpan esperaCon(int delante) => delante < hilos.Length ? TimeSpan.Zero : HashMedio * (delante - hilos.Length + 1) / hilos.Length;

    Task<T> enCola<T>(Func<T> trabajo, bool acotada = true)
    {
        int delante = Interlocked.Increment(ref pendientes) - 1;
        if (acotada && esperaCon(delante) is var larga && larga > espera)
        {
            Interlocked.Decrement(ref pendientes);
            throw new ClavesOcupadas(larga);
        }
        var t = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        cola.Add(() =>
        {
            long inicio = Stopwatch.GetTimestamp();
            try { t.SetResult(trabajo()); }
            catch (Exception e) { t.SetException(e); }
            finally
            {
                anotar(Stopwatch.GetElapsedTime(inicio).Ticks);
                Interlocked.Decrement(ref pendientes);
            }
        });
        return t.Task;
    }

    void anotar(long ticks)
    {
        // A running mean over the last few hashes, so a machine that gets busier is noticed within seconds.
        long antes, despues;
        do
        {
            antes = Interlocked.Read(ref mediaTicks);
            despues = antes == 0 ? ticks : antes + (ticks - antes) / 5;
        }
        while (Interlocked.CompareExchange(ref mediaTicks, despues, antes) != antes);
    }

    /// <summary>Hashes a password; throws <see cref="ClavesOcupadas"/> at once when the queue is too long.</summary>
    public Task<string> Hash(string clave) => enCola(() => hasher.HashPassword(null, clave));

    /// <summary>
    /// Checks a password against the account's hash, or against a made-up one when there is no account;
    /// throws <see cref="ClavesOcupadas"/> at once when the queue is too long.
    /// </summary>
    public async Task<PasswordVerificationResult> Verificar(Cuenta cuenta, string clave)
    {
        string hash = cuenta?.Hash ?? await ficticio.Value;
        var r = await enCola(() => hasher.VerifyHashedPassword(cuenta, hash, clave));
        return cuenta == null ? PasswordVerificationResult.Failed : r;
    }

    public void Dispose() => cola.CompleteAdding();
}
