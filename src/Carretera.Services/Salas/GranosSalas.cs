using Orleans;
using Orleans.Concurrency;
using Orleans.Placement;
using Orleans.Runtime;
using Microsoft.Extensions.Logging;
using static Carretera.Services.ProtocoloSalas;

namespace Carretera.Services;

/// <summary>A relay as the grains reach it, wherever in the cluster it runs.</summary>
public interface IAvisosNodoGrano : IGrainObserver
{
    [OneWay] Task CrearSala(SalaFormada sala);
    [OneWay] Task UnirseASala(string jugador, SalaFormada sala);
    [OneWay] Task Invitado(string jugador, InvitacionEnviada invitacion);
    [OneWay] Task EsperaCambiada(string jugador, EstadoEspera espera);
    [OneWay] Task SalaFallida(string jugador, FalloSala fallo);
    [OneWay] Task SesionRevocada(string jugador, string huella);
}

/// <summary>A relay (one worker of a node): its id, where it listens, how to reach it, and the cluster node it runs on.</summary>
[GenerateSerializer, Immutable]
public sealed record NodoRelay([property: Id(0)] string Id, [property: Id(1)] string Direccion, [property: Id(2)] IAvisosNodoGrano Avisos, [property: Id(3)] SiloAddress Silo);

/// <summary>A connected player and the relay it is connected to.</summary>
[GenerateSerializer, Immutable]
public sealed record Presencia([property: Id(0)] string Nombre, [property: Id(1)] NodoRelay Relay);

/// <summary>What a player left behind when its connection ended: where it was waiting and the invitations it had not answered.</summary>
[GenerateSerializer, Immutable]
public sealed record Abandono([property: Id(0)] string Espera, [property: Id(1)] string[] Invitaciones);

/// <summary>One player's presence (key: the case-blind name): the relay it is connected to, and what it waits in.</summary>
public interface IJugadorGrano : IGrainWithStringKey
{
    Task Presente(string nombre, NodoRelay relay);
    /// <summary>Forgets the player if it is still on that relay; says what it was waiting in (null when it had moved on).</summary>
    Task<Abandono> Ausente(string relay);
    /// <summary>Where the player is connected, or null when it is not, or its node is gone.</summary>
    Task<Presencia> Donde();
    /// <summary>Where the player waits: "cola:N:V", "espera:ID" or null; returns the previous place.</summary>
    Task<string> Esperar(string lugar);
    /// <summary>Stops waiting in that place, if it still waits there.</summary>
    Task Dejar(string lugar);
    Task AnotarInvitacion(string espera, bool pendiente);
}

/// <summary>The quick-match queue of one room size and variant (key "N:V").</summary>
public interface IColaGrano : IGrainWithStringKey
{
    Task Entrar(string clave);
    Task Salir(string clave);
}

/// <summary>A waiting room of invitations (key: its id, which is also the invitations' id).</summary>
public interface IEsperaGrano : IGrainWithStringKey
{
    /// <summary>Invites <paramref name="invitado"/> (a name as typed); the host's first invitation opens the room.</summary>
    Task Invitar(string anfitrion, string nombreAnfitrion, int jugadores, int variacion, bool abrir, string invitado);
    /// <summary>False when the invitation is not (or no longer) open.</summary>
    Task<bool> Responder(string clave, string nombre, bool acepta);
    Task Salir(string clave);
    /// <summary>Whether the player still waits in this room (a room lost with its node is empty).</summary>
    Task<bool> Sigue(string clave);
}

static class Formacion
{
    public static Task<Presencia> Localizar(IGrainFactory f, string clave) => f.GetGrain<IJugadorGrano>(clave).Donde();

    public static async Task Fallar(IGrainFactory f, string clave, FalloSala fallo)
    {
        if (fallo.Lugar != null) await f.GetGrain<IJugadorGrano>(clave).Dejar(fallo.Lugar);
        var p = await Localizar(f, clave);
        if (p != null) await p.Relay.Avisos.SalaFallida(p.Nombre, fallo);
    }

    /// <summary>
    /// Places the room on its host's relay and tells every member's relay. When a member cannot be
    /// found (gone, or on a lost node) nothing is formed and the members that cannot be found are returned.
    /// </summary>
    public static async Task<List<string>> Formar(IGrainFactory f, IReadOnlyList<string> claves, string lugar)
    {
        var lugares = await Task.WhenAll(claves.Select(k => Localizar(f, k)));
        var perdidos = claves.Where((_, i) => lugares[i] == null).ToList();
        if (perdidos.Count > 0) return perdidos;
        await Task.WhenAll(claves.Select(k => f.GetGrain<IJugadorGrano>(k).Dejar(lugar)));
        var host = lugares[0].Relay;
        var sala = new SalaFormada(Guid.NewGuid().ToString("N"), lugares.Select(l => l.Nombre).ToArray(), host.Id, host.Direccion);
        await host.Avisos.CrearSala(sala);
        foreach (var p in lugares) await p.Relay.Avisos.UnirseASala(p.Nombre, sala);
        return perdidos;
    }
}

// A player's presence lives on the node it connected to first, beside the relay that calls it most.
[PreferLocalPlacement]
public sealed class JugadorGrano(IClusterMembershipService membresia) : Grain, IJugadorGrano
{
    Presencia presencia;
    string lugar;
    readonly HashSet<string> invitaciones = new();

    public Task Presente(string nombre, NodoRelay relay) { presencia = new Presencia(nombre, relay); return Task.CompletedTask; }

    public Task<Abandono> Ausente(string relay)
    {
        if (presencia?.Relay.Id != relay) return Task.FromResult<Abandono>(null);
        var a = new Abandono(lugar, invitaciones.ToArray());
        presencia = null;
        lugar = null;
        invitaciones.Clear();
        return Task.FromResult(a);
    }

    public Task<Presencia> Donde()
    {
        // A node killed without a word is known to the cluster once it is declared dead.
        if (presencia != null && membresia.CurrentSnapshot.GetSiloStatus(presencia.Relay.Silo) == SiloStatus.Dead) presencia = null;
        return Task.FromResult(presencia);
    }

    public Task<string> Esperar(string nuevo)
    {
        var antes = lugar;
        lugar = nuevo;
        return Task.FromResult(antes);
    }

    public Task Dejar(string cual)
    {
        if (lugar == cual) lugar = null;
        return Task.CompletedTask;
    }

    public Task AnotarInvitacion(string espera, bool pendiente)
    {
        if (pendiente) invitaciones.Add(espera); else invitaciones.Remove(espera);
        return Task.CompletedTask;
    }
}

// A queue lives on the node of its first searcher; lost with that node, it is filled again by the relays that still have its players.
[PreferLocalPlacement]
public sealed class ColaGrano : Grain, IColaGrano
{
    // How long a queued player that cannot be found (its node lost, or its presence not yet told again) keeps its turn.
    static readonly TimeSpan Gracia = TimeSpan.FromSeconds(10);
    readonly List<string> cola = new();
    readonly Dictionary<string, DateTime> sinRastro = new();
    IGrainTimer reintento;

    public async Task Entrar(string clave)
    {
        if (!cola.Contains(clave)) cola.Add(clave);
        sinRastro.Remove(clave);
        await formar();
    }

    public Task Salir(string clave)
    {
        cola.Remove(clave);
        sinRastro.Remove(clave);
        return Task.CompletedTask;
    }

    async Task formar()
    {
        int jugadores = int.Parse(this.GetPrimaryKeyString().Split(':')[0]);
        var saltar = new HashSet<string>();
        while (true)
        {
            var orden = cola.Where(k => !saltar.Contains(k)).Take(jugadores).ToList();
            if (orden.Count < jugadores) break;
            var perdidos = await Formacion.Formar(GrainFactory, orden, "cola:" + this.GetPrimaryKeyString());
            if (perdidos.Count == 0) foreach (var k in orden) cola.Remove(k);
            saltar.UnionWith(perdidos);
        }
        // Players not found keep their turn a while and are tried again; past that, they are taken out.
        var ahora = DateTime.UtcNow;
        foreach (var k in saltar)
        {
            if (!sinRastro.TryGetValue(k, out var desde)) sinRastro[k] = ahora;
            else if (ahora - desde > Gracia) Salir(k);
        }
        reintento?.Dispose();
        reintento = saltar.Overlaps(cola) ? this.RegisterGrainTimer(formar, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan)) : null;
    }
}

/// <summary>
/// A waiting room filled by invitations, one at a time: it forms when all its places are taken, and
/// fails for everyone in it when an invitation is declined or is not answered in time, or when someone in
/// it leaves. An invitation that cannot reach its player (nobody of that name online, or gone before
/// answering) frees its place and the host is told, so another player can be invited.
/// </summary>
public sealed class EsperaGrano(OpcionesServicios opciones) : Grain, IEsperaGrano
{
    string anfitrion, nombreAnfitrion;
    int jugadores, variacion;
    bool cerrada;
    readonly List<string> miembros = new();
    readonly Dictionary<string, string> nombres = new();
    readonly Dictionary<string, (string nombre, IGrainTimer caduca)> pendientes = new();

    string id => this.GetPrimaryKeyString();

    public async Task Invitar(string host, string nombreHost, int n, int variacionSala, bool abrir, string invitado)
    {
        if (anfitrion == null)
        {
            // A later invitation to a room this activation never saw: the room was lost with its node.
            if (!abrir || cerrada) return;
            anfitrion = host;
            nombreAnfitrion = nombreHost;
            jugadores = n;
            variacion = variacionSala;
            miembros.Add(host);
            nombres[host] = nombreHost;
        }
        string clave = NombresJugador.Clave(invitado);
        // Only the host invites, once per player, and never more players than the room has places for.
        if (cerrada || host != anfitrion || clave == anfitrion || miembros.Contains(clave) || pendientes.ContainsKey(clave) || miembros.Count + pendientes.Count >= jugadores) return;
        var p = await Formacion.Localizar(GrainFactory, clave);
        if (p == null) { await contar(invitado); return; }
        var caduca = this.RegisterGrainTimer(() => caducar(clave), new GrainTimerCreationOptions(opciones.EsperaInvitacion, Timeout.InfiniteTimeSpan));
        pendientes[clave] = (p.Nombre, caduca);
        await GrainFactory.GetGrain<IJugadorGrano>(clave).AnotarInvitacion(id, true);
        await p.Relay.Avisos.Invitado(p.Nombre, new InvitacionEnviada(id, nombreAnfitrion, jugadores, variacion));
        await contar();
    }

    public async Task<bool> Responder(string clave, string nombre, bool acepta)
    {
        if (cerrada || !pendientes.Remove(clave, out var pendiente)) return false;
        pendiente.caduca.Dispose();
        await GrainFactory.GetGrain<IJugadorGrano>(clave).AnotarInvitacion(id, false);
        if (!acepta) { await fallar(MotivoRechazada, pendiente.nombre); return true; }
        miembros.Add(clave);
        nombres[clave] = nombre;
        if (miembros.Count < jugadores) { await contar(); return true; }
        cerrada = true;
        var perdidos = await Formacion.Formar(GrainFactory, miembros, "espera:" + id);
        if (perdidos.Count > 0) await fallar(MotivoNoConectado, nombres[perdidos[0]]);
        return true;
    }

    public async Task Salir(string clave)
    {
        if (cerrada) return;
        if (pendientes.Remove(clave, out var pendiente))
        {
            pendiente.caduca.Dispose();
            await contar(pendiente.nombre);
        }
        else if (miembros.Remove(clave)) await fallar(MotivoAbandonada, nombres[clave]);
    }

    public Task<bool> Sigue(string clave) => Task.FromResult(!cerrada && anfitrion != null && (miembros.Contains(clave) || pendientes.ContainsKey(clave)));

    // Everyone in the room sees it fill: who is in, who is invited; only the host hears of an invitation that reached nobody.
    async Task contar(string noLocalizado = null)
    {
        var estado = new EstadoEspera("espera:" + id, jugadores, miembros.Select(k => nombres[k]).ToArray(), pendientes.Values.Select(p => p.nombre).ToArray());
        foreach (var m in miembros)
            if (await Formacion.Localizar(GrainFactory, m) is { } p)
                await p.Relay.Avisos.EsperaCambiada(p.Nombre, m == anfitrion && noLocalizado != null ? estado with { NoLocalizado = noLocalizado } : estado);
    }

    async Task caducar(string clave)
    {
        if (cerrada || !pendientes.Remove(clave, out var pendiente)) return;
        pendiente.caduca.Dispose();
        await GrainFactory.GetGrain<IJugadorGrano>(clave).AnotarInvitacion(id, false);
        await fallar(MotivoCaducada, pendiente.nombre);
    }

    // Kept closed (not deactivated) so an invitation sent just before the failure cannot open it again.
    async Task fallar(byte motivo, string jugador)
    {
        cerrada = true;
        foreach (var (clave, pendiente) in pendientes)
        {
            pendiente.caduca.Dispose();
            await GrainFactory.GetGrain<IJugadorGrano>(clave).AnotarInvitacion(id, false);
        }
        pendientes.Clear();
        var fallo = new FalloSala("espera:" + id, motivo, jugador);
        foreach (var m in miembros) await Formacion.Fallar(GrainFactory, m, fallo);
        miembros.Clear();
    }
}

/// <summary>
/// The matchmaking in the cluster's grains: each node's relays call it and are told back through their
/// observers. It watches the cluster's membership: when a node is declared dead, every relay of this node
/// says again who waits where, so the queues and presence the lost node held come back elsewhere.
/// </summary>
public sealed class EmparejadorOrleans : IEmparejador
{
    sealed class Puente(IAvisosNodo relay) : IAvisosNodoGrano
    {
        public IAvisosNodo Relay => relay;
        public Task CrearSala(SalaFormada sala) { relay.CrearSala(sala); return Task.CompletedTask; }
        public Task UnirseASala(string jugador, SalaFormada sala) { relay.UnirseASala(jugador, sala); return Task.CompletedTask; }
        public Task Invitado(string jugador, InvitacionEnviada invitacion) { relay.Invitado(jugador, invitacion); return Task.CompletedTask; }
        public Task EsperaCambiada(string jugador, EstadoEspera espera) { relay.EsperaCambiada(jugador, espera); return Task.CompletedTask; }
        public Task SalaFallida(string jugador, FalloSala fallo) { relay.SalaFallida(jugador, fallo); return Task.CompletedTask; }
        public Task SesionRevocada(string jugador, string huella) { relay.SesionRevocada(jugador, huella); return Task.CompletedTask; }
    }

    readonly IGrainFactory f;
    readonly SiloAddress silo;
    // This node's relays as the grains reach them; Orleans holds an observer weakly, so this keeps it alive as long as its relay runs.
    readonly Dictionary<string, (Puente puente, NodoRelay relay)> puentes = new();

    readonly ILogger log;

    public EmparejadorOrleans(IGrainFactory f, IClusterMembershipService membresia, ILocalSiloDetails local, ILogger log, CancellationToken parada)
    {
        this.f = f;
        this.log = log;
        silo = local.SiloAddress;
        _ = vigilar(membresia, parada);
    }

    async Task vigilar(IClusterMembershipService membresia, CancellationToken parada)
    {
        var muertos = new HashSet<SiloAddress>();
        bool primera = true;
        try
        {
            await foreach (var vista in membresia.MembershipUpdates.WithCancellation(parada))
            {
                var nuevos = vista.Members.Values.Where(m => m.Status == SiloStatus.Dead && muertos.Add(m.SiloAddress)).ToList();
                if (nuevos.Count > 0 && !primera)
                {
                    log.LogWarning("cluster node {n} is gone: its players search again, and this node's players are told again to the matchmaking", string.Join(", ", nuevos.Select(m => m.SiloAddress)));
                    List<IAvisosNodo> relays;
                    lock (puentes) relays = puentes.Values.Select(p => p.puente.Relay).ToList();
                    foreach (var r in relays) r.NodoPerdido();
                }
                primera = false;
            }
        }
        catch (OperationCanceledException) { }
    }

    IJugadorGrano jugador(string nombre) => f.GetGrain<IJugadorGrano>(NombresJugador.Clave(nombre));

    public Task Registrar(string relay, string direccion, IAvisosNodo avisos)
    {
        lock (puentes)
            if (!puentes.ContainsKey(relay))
            {
                var puente = new Puente(avisos);
                puentes[relay] = (puente, new NodoRelay(relay, direccion, f.CreateObjectReference<IAvisosNodoGrano>(puente), silo));
            }
        return Task.CompletedTask;
    }

    public Task Retirar(string relay)
    {
        lock (puentes) puentes.Remove(relay);
        return Task.CompletedTask;
    }

    NodoRelay registrado(string relay)
    {
        lock (puentes) return puentes.TryGetValue(relay, out var p) ? p.relay : throw new InvalidOperationException("relay " + relay + " is not registered");
    }

    public Task Presente(string nombre, string relay) => jugador(nombre).Presente(nombre, registrado(relay));

    public async Task Ausente(string nombre, string relay)
    {
        string k = NombresJugador.Clave(nombre);
        var a = await jugador(nombre).Ausente(relay);
        if (a == null) return;
        await dejar(k, a.Espera);
        foreach (var i in a.Invitaciones) await f.GetGrain<IEsperaGrano>(i).Salir(k);
    }

    // Waits in a new place, leaving the old one; searching the same queue again keeps the player's turn.
    async Task esperar(string nombre, string lugar)
    {
        var antes = await jugador(nombre).Esperar(lugar);
        if (antes != lugar) await dejar(NombresJugador.Clave(nombre), antes);
    }

    public async Task BuscarRapida(string nombre, int jugadores, int variacion)
    {
        string cola = jugadores + ":" + variacion;
        await esperar(nombre, "cola:" + cola);
        await f.GetGrain<IColaGrano>(cola).Entrar(NombresJugador.Clave(nombre));
    }

    public async Task Invitar(string de, string espera, bool abrir, string a, int jugadores, int variacion)
    {
        await esperar(de, "espera:" + espera);
        await f.GetGrain<IEsperaGrano>(espera).Invitar(NombresJugador.Clave(de), de, jugadores, variacion, abrir, a);
    }

    public async Task Responder(string nombre, string invitacion, bool acepta)
    {
        string k = NombresJugador.Clave(nombre);
        bool valida = invitacion is { Length: > 0 and <= 64 };
        if (valida && acepta) await esperar(nombre, "espera:" + invitacion);
        if (valida && await f.GetGrain<IEsperaGrano>(invitacion).Responder(k, nombre, acepta)) return;
        if (acepta) await Formacion.Fallar(f, k, new FalloSala("espera:" + invitacion, MotivoInvalida, null));
    }

    public async Task Salir(string nombre)
    {
        string k = NombresJugador.Clave(nombre);
        await dejar(k, await jugador(nombre).Esperar(null));
    }

    public async Task<bool> Reanudar(string nombre, string relay, string lugar)
    {
        await jugador(nombre).Presente(nombre, registrado(relay));
        if (lugar == null) return true;
        string k = NombresJugador.Clave(nombre);
        await jugador(nombre).Esperar(lugar);
        if (lugar.StartsWith("cola:", StringComparison.Ordinal)) { await f.GetGrain<IColaGrano>(lugar[5..]).Entrar(k); return true; }
        return !lugar.StartsWith("espera:", StringComparison.Ordinal) || await f.GetGrain<IEsperaGrano>(lugar[7..]).Sigue(k);
    }

    public async Task SesionRevocada(string nombre, string huella)
    {
        var p = await Formacion.Localizar(f, NombresJugador.Clave(nombre));
        if (p != null) await p.Relay.Avisos.SesionRevocada(p.Nombre, huella);
    }

    async Task dejar(string k, string lugar)
    {
        if (lugar == null) return;
        if (lugar.StartsWith("cola:", StringComparison.Ordinal)) await f.GetGrain<IColaGrano>(lugar[5..]).Salir(k);
        else if (lugar.StartsWith("espera:", StringComparison.Ordinal)) await f.GetGrain<IEsperaGrano>(lugar[7..]).Salir(k);
    }
}
