using System.Text;

namespace Carretera.Services;

/// <summary>A room the matchmaking has filled: its players in the one order every member sees, and the node that relays it.</summary>
public sealed record SalaFormada(string Id, string[] Orden, string Nodo);

/// <summary>An invitation as the invitee is told of it; its id is the waiting room's.</summary>
public sealed record InvitacionEnviada(string Id, string De, int Jugadores, int Variacion);

/// <summary>What the matchmaking tells a relay node about the players connected to it.</summary>
public interface IAvisosNodo
{
    /// <summary>A room is placed on this node: it will relay it.</summary>
    void CrearSala(SalaFormada sala);
    /// <summary>A player connected here belongs to that room (on this node or another).</summary>
    void UnirseASala(string jugador, SalaFormada sala);
    void Invitado(string jugador, InvitacionEnviada invitacion);
    /// <summary>The player's search or waiting room can no longer become a room.</summary>
    void SalaFallida(string jugador);
}

/// <summary>
/// Queues, waiting rooms, presence and invitations. One node keeps them in memory
/// (<see cref="EmparejadorLocal"/>); several nodes share them through grains.
/// Players are named by their account names; a name is compared case-blind.
/// </summary>
public interface IEmparejador
{
    Task Registrar(string nodo, string direccion, IAvisosNodo avisos);
    Task Retirar(string nodo);
    /// <summary>The "host:port" where a node's relay listens, or null.</summary>
    Task<string> Direccion(string nodo);
    Task Presente(string jugador, string nodo);
    Task Ausente(string jugador, string nodo);
    Task BuscarRapida(string jugador, int jugadores, int variacion);
    Task Invitar(string de, string a, int jugadores, int variacion);
    Task Responder(string jugador, string invitacion, bool acepta);
    /// <summary>Leaves a queue or a waiting room; a room already formed is the relay's business.</summary>
    Task Salir(string jugador);
}

public static class NombresJugador
{
    public static string Clave(string nombre) => (nombre ?? "").Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();
}

/// <summary>The matchmaking of a single node, in memory.</summary>
public sealed class EmparejadorLocal : IEmparejador
{
    sealed class Espera
    {
        public string Id;
        public string Anfitrion;
        public int Jugadores, Variacion;
        public readonly List<string> Miembros = new();
        public readonly HashSet<string> Pendientes = new();
    }

    readonly object cerrojo = new();
    readonly Dictionary<string, (string direccion, IAvisosNodo avisos)> nodos = new();
    readonly Dictionary<string, (string nombre, string nodo)> presencia = new();
    readonly Dictionary<(int, int), List<string>> colas = new();
    readonly Dictionary<string, object> buscando = new();
    readonly Dictionary<string, Espera> esperas = new();

    public Task Registrar(string nodo, string direccion, IAvisosNodo avisos)
    {
        lock (cerrojo) nodos[nodo] = (direccion, avisos);
        return Task.CompletedTask;
    }

    public Task Retirar(string nodo)
    {
        lock (cerrojo) nodos.Remove(nodo);
        return Task.CompletedTask;
    }

    public Task<string> Direccion(string nodo)
    {
        lock (cerrojo) return Task.FromResult(nodos.TryGetValue(nodo, out var n) ? n.direccion : null);
    }

    public Task Presente(string jugador, string nodo)
    {
        lock (cerrojo) presencia[NombresJugador.Clave(jugador)] = (jugador, nodo);
        return Task.CompletedTask;
    }

    public Task Ausente(string jugador, string nodo)
    {
        var avisos = new List<Action>();
        lock (cerrojo)
        {
            string k = NombresJugador.Clave(jugador);
            if (presencia.TryGetValue(k, out var p) && p.nodo == nodo)
            {
                presencia.Remove(k);
                salir(k, avisos);
                foreach (var e in esperas.Values.ToList())
                    if (e.Pendientes.Remove(k)) comprobar(e, avisos);
            }
        }
        foreach (var a in avisos) a();
        return Task.CompletedTask;
    }

    public Task BuscarRapida(string jugador, int jugadores, int variacion)
    {
        var avisos = new List<Action>();
        lock (cerrojo)
        {
            string k = NombresJugador.Clave(jugador);
            salir(k, avisos);
            if (!colas.TryGetValue((jugadores, variacion), out var cola)) colas[(jugadores, variacion)] = cola = new List<string>();
            cola.Add(k);
            buscando[k] = cola;
            if (cola.Count >= jugadores)
            {
                var orden = cola.Take(jugadores).ToList();
                cola.RemoveRange(0, jugadores);
                formar(orden, avisos);
            }
        }
        foreach (var a in avisos) a();
        return Task.CompletedTask;
    }

    public Task Invitar(string de, string a, int jugadores, int variacion)
    {
        var avisos = new List<Action>();
        lock (cerrojo)
        {
            string kd = NombresJugador.Clave(de), ka = NombresJugador.Clave(a);
            if (!(buscando.TryGetValue(kd, out var b) && b is Espera e && e.Anfitrion == kd && e.Jugadores == jugadores))
            {
                salir(kd, avisos);
                e = new Espera { Id = Guid.NewGuid().ToString("N"), Anfitrion = kd, Jugadores = jugadores, Variacion = variacion };
                e.Miembros.Add(kd);
                esperas[e.Id] = e;
                buscando[kd] = e;
            }
            if (ka != kd && !e.Miembros.Contains(ka) && presencia.TryGetValue(ka, out var pa) && nodos.TryGetValue(pa.nodo, out var n))
            {
                e.Pendientes.Add(ka);
                var inv = new InvitacionEnviada(e.Id, presencia[kd].nombre, jugadores, variacion);
                string nombre = pa.nombre;
                avisos.Add(() => n.avisos.Invitado(nombre, inv));
            }
            comprobar(e, avisos);
        }
        foreach (var x in avisos) x();
        return Task.CompletedTask;
    }

    public Task Responder(string jugador, string invitacion, bool acepta)
    {
        var avisos = new List<Action>();
        lock (cerrojo)
        {
            string k = NombresJugador.Clave(jugador);
            if (invitacion == null || !esperas.TryGetValue(invitacion, out var e) || !e.Pendientes.Remove(k))
            {
                if (acepta) avisar(k, (av, nombre) => av.SalaFallida(nombre), avisos);
            }
            else if (acepta)
            {
                salir(k, avisos);
                e.Miembros.Add(k);
                buscando[k] = e;
                if (e.Miembros.Count == e.Jugadores)
                {
                    esperas.Remove(e.Id);
                    formar(e.Miembros, avisos);
                }
            }
            else comprobar(e, avisos);
        }
        foreach (var a in avisos) a();
        return Task.CompletedTask;
    }

    public Task Salir(string jugador)
    {
        var avisos = new List<Action>();
        lock (cerrojo) salir(NombresJugador.Clave(jugador), avisos);
        foreach (var a in avisos) a();
        return Task.CompletedTask;
    }

    void salir(string k, List<Action> avisos)
    {
        if (!buscando.Remove(k, out var b)) return;
        if (b is List<string> cola) cola.Remove(k);
        else if (b is Espera e)
        {
            e.Miembros.Remove(k);
            if (e.Anfitrion == k) fallar(e, avisos);
            else comprobar(e, avisos);
        }
    }

    // A waiting room that cannot fill any more (declined, gone) fails for everyone in it.
    void comprobar(Espera e, List<Action> avisos)
    {
        if (e.Miembros.Count + e.Pendientes.Count < e.Jugadores) fallar(e, avisos);
    }

    void fallar(Espera e, List<Action> avisos)
    {
        esperas.Remove(e.Id);
        foreach (var m in e.Miembros)
        {
            buscando.Remove(m);
            avisar(m, (av, nombre) => av.SalaFallida(nombre), avisos);
        }
        e.Miembros.Clear();
        e.Pendientes.Clear();
    }

    void avisar(string k, Action<IAvisosNodo, string> que, List<Action> avisos)
    {
        if (presencia.TryGetValue(k, out var p) && nodos.TryGetValue(p.nodo, out var n)) avisos.Add(() => que(n.avisos, p.nombre));
    }

    void formar(List<string> claves, List<Action> avisos)
    {
        var nombres = claves.Select(k => presencia.TryGetValue(k, out var p) ? p.nombre : k).ToArray();
        string nodo = presencia.TryGetValue(claves[0], out var h) ? h.nodo : null;
        if (nodo == null || !nodos.TryGetValue(nodo, out var anfitrion))
        {
            foreach (var k in claves) { buscando.Remove(k); avisar(k, (av, nombre) => av.SalaFallida(nombre), avisos); }
            return;
        }
        var sala = new SalaFormada(Guid.NewGuid().ToString("N"), nombres, nodo);
        avisos.Add(() => anfitrion.avisos.CrearSala(sala));
        foreach (var k in claves)
        {
            buscando.Remove(k);
            avisar(k, (av, nombre) => av.UnirseASala(nombre, sala), avisos);
        }
    }
}
