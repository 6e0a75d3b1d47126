using Orleans;
using Orleans.Concurrency;

namespace Carretera.Services;

/// <summary>A node's relay as the grains reach it, wherever in the cluster they run.</summary>
public interface IAvisosNodoGrano : IGrainObserver
{
    [OneWay] Task CrearSala(SalaFormada sala);
    [OneWay] Task UnirseASala(string jugador, SalaFormada sala);
    [OneWay] Task Invitado(string jugador, InvitacionEnviada invitacion);
    [OneWay] Task SalaFallida(string jugador);
}

[GenerateSerializer, Immutable]
public sealed record Presencia([property: Id(0)] string Nombre, [property: Id(1)] string Nodo);

[GenerateSerializer, Immutable]
public sealed record NodoRelay([property: Id(0)] string Direccion, [property: Id(1)] IAvisosNodoGrano Avisos);

/// <summary>What a player left behind when its connection ended: where it was waiting and the invitations it had not answered.</summary>
[GenerateSerializer, Immutable]
public sealed record Abandono([property: Id(0)] string Espera, [property: Id(1)] string[] Invitaciones);

/// <summary>One relay node of the cluster (key: the node's id): where it listens and how to reach it. A grain per node, so a node joining never touches another's record.</summary>
public interface INodoGrano : IGrainWithStringKey
{
    Task Registrar(NodoRelay relay);
    Task Retirar();
    Task<NodoRelay> Buscar();
}

/// <summary>One player's presence (key: the case-blind name): the node it is connected to, and what it waits in.</summary>
public interface IJugadorGrano : IGrainWithStringKey
{
    Task Presente(string nombre, string nodo);
    /// <summary>Forgets the player if it is still on that node; says what it was waiting in (null when it had moved on).</summary>
    Task<Abandono> Ausente(string nodo);
    Task<Presencia> Donde();
    /// <summary>Where the player waits: "cola:N:V", "espera:ID" or null; returns the previous place.</summary>
    Task<string> Esperar(string lugar);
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
    Task Abrir(string anfitrion, int jugadores, int variacion);
    /// <summary>Whether this player is the host of a still open room of that size.</summary>
    Task<bool> EsSuya(string anfitrion, int jugadores);
    Task Invitar(string clave);
    Task<bool> Responder(string clave, bool acepta);
    Task Salir(string clave);
}

static class Formacion
{
    public static async Task<(Presencia p, NodoRelay n)> Localizar(IGrainFactory f, string clave)
    {
        var p = await f.GetGrain<IJugadorGrano>(clave).Donde();
        var n = p?.Nodo == null ? null : await f.GetGrain<INodoGrano>(p.Nodo).Buscar();
        return (p, n);
    }

    public static async Task Fallar(IGrainFactory f, string clave)
    {
        await f.GetGrain<IJugadorGrano>(clave).Esperar(null);
        var (p, n) = await Localizar(f, clave);
        if (n != null) await n.Avisos.SalaFallida(p.Nombre);
    }

    /// <summary>Places the room on its host's node and tells every member's node.</summary>
    public static async Task Formar(IGrainFactory f, IReadOnlyList<string> claves)
    {
        var lugares = new List<(Presencia p, NodoRelay n)>();
        foreach (var k in claves)
        {
            await f.GetGrain<IJugadorGrano>(k).Esperar(null);
            lugares.Add(await Localizar(f, k));
        }
        // The host's node relays the room; if the cluster cannot reach it, the next member's does (the order stays).
        int relevo = lugares.FindIndex(l => l.n != null);
        if (relevo < 0) return;
        if (lugares[0].p == null)
        {
            foreach (var (p, n) in lugares) if (n != null) await n.Avisos.SalaFallida(p.Nombre);
            return;
        }
        var sala = new SalaFormada(Guid.NewGuid().ToString("N"), lugares.Select((l, i) => l.p?.Nombre ?? claves[i]).ToArray(), lugares[relevo].p.Nodo);
        await lugares[relevo].n.Avisos.CrearSala(sala);
        foreach (var (p, n) in lugares) if (n != null) await n.Avisos.UnirseASala(p.Nombre, sala);
    }
}

public sealed class NodoGrano : Grain, INodoGrano
{
    NodoRelay relay;
    public Task Registrar(NodoRelay r) { relay = r; return Task.CompletedTask; }
    public Task Retirar() { relay = null; DeactivateOnIdle(); return Task.CompletedTask; }
    public Task<NodoRelay> Buscar() => Task.FromResult(relay);
}

public sealed class JugadorGrano : Grain, IJugadorGrano
{
    Presencia presencia;
    string lugar;
    readonly HashSet<string> invitaciones = new();

    public Task Presente(string nombre, string nodo) { presencia = new Presencia(nombre, nodo); return Task.CompletedTask; }

    public Task<Abandono> Ausente(string nodo)
    {
        if (presencia?.Nodo != nodo) return Task.FromResult<Abandono>(null);
        var a = new Abandono(lugar, invitaciones.ToArray());
        presencia = null;
        lugar = null;
        invitaciones.Clear();
        return Task.FromResult(a);
    }

    public Task<Presencia> Donde() => Task.FromResult(presencia);

    public Task<string> Esperar(string nuevo)
    {
        var antes = lugar;
        lugar = nuevo;
        return Task.FromResult(antes);
    }

    public Task AnotarInvitacion(string espera, bool pendiente)
    {
        if (pendiente) invitaciones.Add(espera); else invitaciones.Remove(espera);
        return Task.CompletedTask;
    }
}

public sealed class ColaGrano : Grain, IColaGrano
{
    readonly List<string> cola = new();

    public async Task Entrar(string clave)
    {
        if (!cola.Contains(clave)) cola.Add(clave);
        var partes = this.GetPrimaryKeyString().Split(':');
        int jugadores = int.Parse(partes[0]);
        if (cola.Count < jugadores) return;
        var orden = cola.Take(jugadores).ToList();
        cola.RemoveRange(0, jugadores);
        await Formacion.Formar(GrainFactory, orden);
    }

    public Task Salir(string clave) { cola.Remove(clave); return Task.CompletedTask; }
}

public sealed class EsperaGrano : Grain, IEsperaGrano
{
    string anfitrion;
    int jugadores, variacion;
    bool cerrada;
    readonly List<string> miembros = new();
    readonly HashSet<string> pendientes = new();

    public Task Abrir(string anfitrion, int jugadores, int variacion)
    {
        this.anfitrion = anfitrion;
        this.jugadores = jugadores;
        this.variacion = variacion;
        miembros.Add(anfitrion);
        return Task.CompletedTask;
    }

    public Task<bool> EsSuya(string quien, int n) => Task.FromResult(!cerrada && anfitrion == quien && jugadores == n);

    public async Task Invitar(string clave)
    {
        if (cerrada) return;
        if (clave != anfitrion && !miembros.Contains(clave) && pendientes.Add(clave))
        {
            var (p, n) = await Formacion.Localizar(GrainFactory, clave);
            var (h, _) = await Formacion.Localizar(GrainFactory, anfitrion);
            if (n == null) pendientes.Remove(clave);
            else
            {
                await GrainFactory.GetGrain<IJugadorGrano>(clave).AnotarInvitacion(this.GetPrimaryKeyString(), true);
                await n.Avisos.Invitado(p.Nombre, new InvitacionEnviada(this.GetPrimaryKeyString(), h?.Nombre ?? anfitrion, jugadores, variacion));
            }
        }
        await comprobar();
    }

    public async Task<bool> Responder(string clave, bool acepta)
    {
        if (cerrada || !pendientes.Remove(clave)) return false;
        await GrainFactory.GetGrain<IJugadorGrano>(clave).AnotarInvitacion(this.GetPrimaryKeyString(), false);
        if (acepta)
        {
            miembros.Add(clave);
            if (miembros.Count == jugadores)
            {
                cerrada = true;
                await Formacion.Formar(GrainFactory, miembros);
            }
        }
        else await comprobar();
        return true;
    }

    public async Task Salir(string clave)
    {
        if (cerrada) return;
        pendientes.Remove(clave);
        if (!miembros.Remove(clave)) { await comprobar(); return; }
        if (clave == anfitrion) await fallar();
        else await comprobar();
    }

    // A waiting room that cannot fill any more (declined, gone) fails for everyone in it.
    async Task comprobar()
    {
        if (!cerrada && miembros.Count + pendientes.Count < jugadores) await fallar();
    }

    async Task fallar()
    {
        cerrada = true;
        foreach (var m in miembros) await Formacion.Fallar(GrainFactory, m);
        miembros.Clear();
        pendientes.Clear();
        DeactivateOnIdle();
    }
}

/// <summary>The matchmaking in the cluster's grains: each node's relay calls it and is told back through its observer.</summary>
public sealed class EmparejadorOrleans(IGrainFactory f) : IEmparejador
{
    sealed class Puente(IAvisosNodo relay) : IAvisosNodoGrano
    {
        public Task CrearSala(SalaFormada sala) { relay.CrearSala(sala); return Task.CompletedTask; }
        public Task UnirseASala(string jugador, SalaFormada sala) { relay.UnirseASala(jugador, sala); return Task.CompletedTask; }
        public Task Invitado(string jugador, InvitacionEnviada invitacion) { relay.Invitado(jugador, invitacion); return Task.CompletedTask; }
        public Task SalaFallida(string jugador) { relay.SalaFallida(jugador); return Task.CompletedTask; }
    }

    // The observer is held weakly by Orleans: this keeps it alive as long as the node runs.
    readonly Dictionary<string, (Puente puente, IAvisosNodoGrano referencia)> puentes = new();

    IJugadorGrano jugador(string nombre) => f.GetGrain<IJugadorGrano>(NombresJugador.Clave(nombre));

    public async Task Registrar(string nodo, string direccion, IAvisosNodo avisos)
    {
        IAvisosNodoGrano referencia;
        lock (puentes)
        {
            if (!puentes.TryGetValue(nodo, out var p)) puentes[nodo] = p = (new Puente(avisos), null);
            referencia = p.referencia ??= f.CreateObjectReference<IAvisosNodoGrano>(p.puente);
            puentes[nodo] = p with { referencia = referencia };
        }
        await f.GetGrain<INodoGrano>(nodo).Registrar(new NodoRelay(direccion, referencia));
    }

    public Task Retirar(string nodo)
    {
        lock (puentes) puentes.Remove(nodo);
        return f.GetGrain<INodoGrano>(nodo).Retirar();
    }

    public async Task<string> Direccion(string nodo) => nodo == null ? null : (await f.GetGrain<INodoGrano>(nodo).Buscar())?.Direccion;

    public Task Presente(string nombre, string nodo) => jugador(nombre).Presente(nombre, nodo);

    public async Task Ausente(string nombre, string nodo)
    {
        string k = NombresJugador.Clave(nombre);
        var a = await jugador(nombre).Ausente(nodo);
        if (a == null) return;
        await dejar(k, a.Espera);
        foreach (var i in a.Invitaciones) await f.GetGrain<IEsperaGrano>(i).Salir(k);
    }

    public async Task BuscarRapida(string nombre, int jugadores, int variacion)
    {
        string k = NombresJugador.Clave(nombre);
        string cola = jugadores + ":" + variacion;
        await dejar(k, await jugador(nombre).Esperar("cola:" + cola));
        await f.GetGrain<IColaGrano>(cola).Entrar(k);
    }

    public async Task Invitar(string de, string a, int jugadores, int variacion)
    {
        string kd = NombresJugador.Clave(de);
        var actual = await jugador(de).Esperar(null);
        IEsperaGrano espera;
        if (actual is { } l && l.StartsWith("espera:", StringComparison.Ordinal) && await f.GetGrain<IEsperaGrano>(l[7..]).EsSuya(kd, jugadores))
        {
            espera = f.GetGrain<IEsperaGrano>(l[7..]);
            await jugador(de).Esperar(l);
        }
        else
        {
            await dejar(kd, actual);
            string id = Guid.NewGuid().ToString("N");
            espera = f.GetGrain<IEsperaGrano>(id);
            await espera.Abrir(kd, jugadores, variacion);
            await jugador(de).Esperar("espera:" + id);
        }
        await espera.Invitar(NombresJugador.Clave(a));
    }

    public async Task Responder(string nombre, string invitacion, bool acepta)
    {
        string k = NombresJugador.Clave(nombre);
        bool valida = invitacion is { Length: > 0 and <= 64 };
        if (valida && acepta) await dejar(k, await jugador(nombre).Esperar("espera:" + invitacion));
        if (valida && await f.GetGrain<IEsperaGrano>(invitacion).Responder(k, acepta)) return;
        if (acepta) await Formacion.Fallar(f, k);
    }

    public async Task Salir(string nombre)
    {
        string k = NombresJugador.Clave(nombre);
        await dejar(k, await jugador(nombre).Esperar(null));
    }

    async Task dejar(string k, string lugar)
    {
        if (lugar == null) return;
        if (lugar.StartsWith("cola:", StringComparison.Ordinal)) await f.GetGrain<IColaGrano>(lugar[5..]).Salir(k);
        else if (lugar.StartsWith("espera:", StringComparison.Ordinal)) await f.GetGrain<IEsperaGrano>(lugar[7..]).Salir(k);
    }
}
