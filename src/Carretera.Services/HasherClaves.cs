using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Carretera.Services;

/// <summary>
/// Password hashing (the framework's PBKDF2-HMAC-SHA512 at the configured iterations) on a few
/// threads of its own, so a burst of sign-ins waits in its own queue and never holds the threads
/// that answer everything else.
/// </summary>
public sealed class HasherClaves : IDisposable
{
    readonly PasswordHasher<Cuenta> hasher;
    readonly BlockingCollection<Action> cola = new();
    readonly Thread[] hilos;
    // Checked against when a name does not exist, so an unknown name costs as long as a wrong password.
    readonly Lazy<Task<string>> ficticio;

    public HasherClaves(OpcionesServicios o)
    {
        hasher = new PasswordHasher<Cuenta>(Options.Create(new PasswordHasherOptions { IterationCount = o.IteracionesClave }));
        hilos = new Thread[Math.Max(2, Environment.ProcessorCount / 3)];
        for (int i = 0; i < hilos.Length; i++)
        {
            hilos[i] = new Thread(() => { foreach (var a in cola.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "claves-" + i };
            hilos[i].Start();
        }
        ficticio = new(() => Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));
    }

    Task<T> enCola<T>(Func<T> trabajo)
    {
        var t = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        cola.Add(() =>
        {
            try { t.SetResult(trabajo()); }
            catch (Exception e) { t.SetException(e); }
        });
        return t.Task;
    }

    public Task<string> Hash(string clave) => enCola(() => hasher.HashPassword(null, clave));

    /// <summary>Checks a password against the account's hash, or against a made-up one when there is no account.</summary>
    public async Task<PasswordVerificationResult> Verificar(Cuenta cuenta, string clave)
    {
        string hash = cuenta?.Hash ?? await ficticio.Value;
        var r = await enCola(() => hasher.VerifyHashedPassword(cuenta, hash, clave));
        return cuenta == null ? PasswordVerificationResult.Failed : r;
    }

    public void Dispose() => cola.CompleteAdding();
}
