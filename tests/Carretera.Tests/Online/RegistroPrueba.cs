/*
 * Gathers warnings and worse from a server's loggers as lines in the provider's one queue, so
 * entries of different categories come out of Texto together in the order they were queued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Carretera.Tests.Online;

/// <summary>Keeps what a server under test warned about, so a test that times out can tell what the server saw.</summary>
sealed class RegistroPrueba : ILoggerProvider
{
    readonly ConcurrentQueue<string> lineas = new();

    public string Texto => string.Join("\n", lineas);

    public ILogger CreateLogger(string categoria) => new Linea(this, categoria);

    public void Dispose() { }

    sealed class Linea(RegistroPrueba r, string categoria) : ILogger
    {
        public IDisposable BeginScope<T>(T estado) where T : notnull => null;
        public bool IsEnabled(LogLevel nivel) => nivel >= LogLevel.Warning;
        public void Log<T>(LogLevel nivel, EventId id, T estado, Exception e, Func<T, Exception, string> formato)
        {
            // The count is read before the add with no lock, so loggers on several threads may
            // pass 501 lines a little; after that new entries are dropped and the earliest kept.
            if (!IsEnabled(nivel) || r.lineas.Count > 500) return;
            r.lineas.Enqueue(DateTime.UtcNow.ToString("HH:mm:ss.fff") + " " + nivel + " " + categoria + ": " + formato(estado, e) + (e == null ? "" : " (" + e.GetType().Name + ": " + e.Message + ")"));
        }
    }
}
