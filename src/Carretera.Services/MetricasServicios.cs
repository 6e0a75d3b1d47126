using System.Diagnostics.Metrics;

namespace Carretera.Services;

/// <summary>
/// The services' own measurements, beside the framework's request rate and latency per endpoint:
/// store latency, sign-in failures and throttles, rooms and the relay's datagrams, matchmaking queues.
/// The relay says what it has carried through <see cref="Datagramas"/> (read when scraped, so its hot path
/// counts in plain fields) and what it holds through <see cref="SalasAbiertas"/> and <see cref="Colas"/>.
/// </summary>
public sealed class MetricasServicios : IDisposable
{
    public const string Nombre = "Carretera.Servicios";

    readonly Meter meter;
    readonly Histogram<double> almacen;
    readonly Counter<long> iniciosFallidos, iniciosFrenados, clavesRechazadas;

    /// <summary>Room messages the relay took in and sent out, and datagrams it dropped for flooding or for making no sense, since the start; set by the relay.</summary>
    public Func<(long entrada, long salida, long limite, long malformados)> Datagramas { get; set; } = () => default;
    /// <summary>Rooms open on this node's relay; set by the relay.</summary>
    public Func<int> SalasAbiertas { get; set; } = () => 0;
    /// <summary>This node's players waiting in a matchmaking queue, by room size; set by the relay.</summary>
    public Func<IEnumerable<(int jugadores, int esperando)>> Colas { get; set; } = () => Array.Empty<(int, int)>();
    /// <summary>Password hashes queued or running; set by the server.</summary>
    public Func<int> ClavesPendientes { get; set; } = () => 0;

    public MetricasServicios(IMeterFactory fabrica = null)
    {
        meter = fabrica?.Create(Nombre) ?? new Meter(Nombre);
        almacen = meter.CreateHistogram<double>("carretera.almacen.duracion", "s", "Time of one store operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        iniciosFallidos = meter.CreateCounter<long>("carretera.inicios.fallidos", description: "Sign-ins refused for a wrong name or password");
        iniciosFrenados = meter.CreateCounter<long>("carretera.inicios.frenados", description: "Sign-ins and account creations turned away for coming too fast");
        clavesRechazadas = meter.CreateCounter<long>("carretera.claves.rechazadas", description: "Sign-ins and account creations answered 503 because the password hashing queue was full");
        meter.CreateObservableGauge("carretera.claves.pendientes", () => ClavesPendientes(), description: "Password hashes queued or being worked out");
        meter.CreateObservableCounter("carretera.relay.datagramas.entrada", () => Datagramas().entrada, description: "Room messages the rooms' relay received");
        meter.CreateObservableCounter("carretera.relay.datagramas.salida", () => Datagramas().salida, description: "Room messages the rooms' relay sent");
        meter.CreateObservableCounter("carretera.relay.datagramas.descartados", () =>
        {
            var d = Datagramas();
            return new[] { new Measurement<long>(d.limite, new KeyValuePair<string, object>("motivo", "limite")), new Measurement<long>(d.malformados, new KeyValuePair<string, object>("motivo", "malformado")) };
        }, description: "Datagrams the rooms' relay dropped");
        meter.CreateObservableGauge("carretera.salas.abiertas", () => SalasAbiertas(), description: "Rooms open on this node");
        meter.CreateObservableGauge("carretera.emparejamiento.cola", () => Colas().Select(c => new Measurement<int>(c.esperando, new KeyValuePair<string, object>("jugadores", c.jugadores))),
            description: "Players waiting in a matchmaking queue");
    }

    public void Almacen(string operacion, TimeSpan duracion) => almacen.Record(duracion.TotalSeconds, new KeyValuePair<string, object>("operacion", operacion));
    public void InicioFallido() => iniciosFallidos.Add(1);
    public void ClaveRechazada() => clavesRechazadas.Add(1);
    public void InicioFrenado(string motivo) => iniciosFrenados.Add(1, new KeyValuePair<string, object>("motivo", motivo));

    public void Dispose() => meter.Dispose();
}
