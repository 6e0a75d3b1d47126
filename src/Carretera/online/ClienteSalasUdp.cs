using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Carretera.Engine;
using LiteNetLib;

namespace Carretera.Online;

/// <summary>
/// The rooms over UDP: asks the services where their relay is, connects with the session token and
/// speaks the relay's datagrams. Network work runs on LiteNetLib's thread; every event is raised
/// from <see cref="Procesar"/> only.
/// </summary>
public sealed class ClienteSalasUdp : IClienteSalas, IDisposable
{
    // The relay's datagrams (the services' side of the same protocol).
    const string Clave = "carretera-salas/1";
    const byte PedirRapida = 1, PedirInvitar = 2, PedirAceptar = 3, PedirRechazar = 4, PedirSalir = 5, PedirDatos = 6;
    const byte AvisoProgreso = 1, AvisoConectada = 2, AvisoAbandonada = 3, AvisoSalio = 4, AvisoInvitacion = 5, AvisoMudarse = 6, AvisoEspera = 7, AvisoDatos = 0x80;
    const int MaxDatos = 512;
    // "Older" updates in a row after which a sender's sequence is taken up again (one late datagram is not a gap).
    const int ViejasParaRetomar = 3;

    readonly Func<Task<string>> urlServicios;
    readonly Func<string> token;
    readonly NetManager red;
    readonly ConcurrentQueue<Action> pendientes = new();
    readonly List<byte[]> porEnviar = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    byte[] buffer = new byte[MaxDatos + 1];
    NetPeer peer;
    bool conectando, mudandose, buscando;
    int salidasPendientes;
    string tokenConexion;
    long malformados;
    string[] orden;
    bool[] presentes;
    readonly bool[] vistos = new bool[8];
    readonly byte[] ultimaSecuencia = new byte[8];
    readonly int[] viejas = new int[8];
    readonly List<string> participantes = new();

    public string MiId { get; private set; }
    public IReadOnlyList<string> Participantes => participantes;
    public MotivoSala Motivo { get; private set; }
    public string MotivoJugador { get; private set; }
    /// <summary>Connected to a relay (a search, an invitation or a room may follow).</summary>
    public bool Conectado => peer != null && peer.ConnectionState == ConnectionState.Connected;
    /// <summary>On the way to a relay: asking the services where it is, or connecting.</summary>
    public bool Conectando => conectando;

    public event Action<float> ProgresoSala;
    public event Action<bool> SalaConectada;
    public event Action SalaAbandonada;
    public event Action<string> ParticipanteSalio;
    public event Action<IReadOnlyList<string>> PeersConectados;
    public event Action<IReadOnlyList<string>> PeersDesconectados;
    public event Action<bool, string, byte[]> MensajeRecibido;
    public event Action<InvitacionSala> InvitacionRecibida;
    public event Action<EsperaSala> EsperaCambiada;

    /// <param name="urlServicios">The services' address (may finish later; null: no services).</param>
    /// <param name="token">The current session token, or null when not signed in.</param>
    // LiteNetLib writes a console line per bad datagram: only its errors reach the log, one in a thousand.
    sealed class RegistroRed : INetLogger
    {
        long lineas;
        public void WriteNet(NetLogLevel nivel, string texto, params object[] args)
        {
            if (nivel == NetLogLevel.Error && Interlocked.Increment(ref lineas) % 1000 == 1) Debug.LogWarning("rooms network: " + texto);
        }
    }

    public ClienteSalasUdp(Func<Task<string>> urlServicios, Func<string> token)
    {
        NetDebug.Logger ??= new RegistroRed();
        this.urlServicios = urlServicios;
        this.token = token;
        var oyente = new EventBasedNetListener();
        oyente.PeerConnectedEvent += alConectar;
        oyente.PeerDisconnectedEvent += alDesconectar;
        oyente.NetworkReceiveEvent += alRecibir;
        // A relay that stops answering (its node gone) is given up after 5 s, so the player can search again soon.
        red = new NetManager(oyente) { AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 5000, IPv6Enabled = false };
        red.Start();
    }

    /// <summary>The game's own: the services and session of <see cref="ClienteServicios"/>.</summary>
    public static ClienteSalasUdp DelJuego() => new(() => ClienteServicios.Instance.UrlBase, () => ClienteServicios.Instance.Token);

    public void Dispose()
    {
        red.Stop();
        http.Dispose();
    }

    // ---- Requests ----

    public void BuscarPartidaRapida(int oponentes, int variacion) =>
        pedir(new byte[] { PedirRapida, (byte)Math.Clamp(oponentes, 1, 3) }.Concat(entero(variacion)).ToArray(), true);

    public void Invitar(string nombreJugador, int oponentes, int variacion)
    {
        var l = new List<byte> { PedirInvitar };
        l.AddRange(texto(nombreJugador));
        l.Add((byte)Math.Clamp(oponentes, 1, 3));
        l.AddRange(entero(variacion));
        pedir(l.ToArray(), true);
    }

    public void AceptarInvitacion(string idInvitacion) => pedir(new[] { PedirAceptar }.Concat(texto(idInvitacion)).ToArray(), true);

    public void RechazarInvitacion(string idInvitacion) => pedir(new[] { PedirRechazar }.Concat(texto(idInvitacion)).ToArray(), false);

    public void SalirSala()
    {
        bool teniaAlgo = orden != null || buscando;
        motivo(MotivoSala.Ninguno);
        dejarSala();
        buscando = false;
        if (Conectado) { salidasPendientes++; peer.Send(new[] { PedirSalir }, DeliveryMethod.ReliableOrdered); }
        else porEnviar.Clear();
        if (teniaAlgo || !Conectado) pendientes.Enqueue(() => SalaAbandonada?.Invoke());
    }

    public void EnviarATodos(ReadOnlySpan<byte> datos, bool fiable)
    {
        if (orden == null || !Conectado || datos.Length == 0 || datos.Length > MaxDatos) return;
        buffer[0] = PedirDatos;
        datos.CopyTo(buffer.AsSpan(1));
        peer.Send(buffer, 0, datos.Length + 1, fiable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        // Leave at once rather than at the next network update.
        red.TriggerUpdate();
    }

    public void Procesar()
    {
        // Signed out or signed in as someone else: the relay must stop taking this connection for the old account.
        if (peer != null && !mudandose && token() != tokenConexion) cortar();
        red.PollEvents();
        while (pendientes.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Debug.LogError("a room event could not be handled"); Debug.LogException(e); }
        }
    }

    /// <summary>Connects now (to be told of invitations) without searching.</summary>
    public void Conectar() => asegurarConexion(null);

    static byte[] entero(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }

    static byte[] texto(string s)
    {
        var b = Encoding.UTF8.GetBytes(s ?? "");
        int n = Math.Min(b.Length, 255);
        while (n > 0 && n < b.Length && (b[n] & 0xC0) == 0x80) n--;
        return new[] { (byte)n }.Concat(b.Take(n)).ToArray();
    }

    void pedir(byte[] datos, bool busca)
    {
        if (busca) { dejarSala(); buscando = true; }
        if (Conectado) peer.Send(datos, DeliveryMethod.ReliableOrdered);
        else
        {
            porEnviar.Add(datos);
            asegurarConexion(null);
        }
    }

    void asegurarConexion(string sala)
    {
        if (conectando || Conectado) return;
        string t = token();
        if (string.IsNullOrEmpty(t))
        {
            Debug.LogWarning("rooms need a signed-in player");
            motivo(MotivoSala.SinServicio);
            fallar();
            return;
        }
        conectando = true;
        _ = Task.Run(async () =>
        {
            string host = null;
            int puerto = 0;
            try
            {
                string url = await urlServicios().ConfigureAwait(false);
                if (url != null)
                {
                    using var p = new HttpRequestMessage(HttpMethod.Get, url.TrimEnd('/') + "/v1/salas/nodo");
                    p.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
                    using var r = await http.SendAsync(p).ConfigureAwait(false);
                    if (r.IsSuccessStatusCode)
                    {
                        var j = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false)).RootElement;
                        host = j.GetProperty("host").GetString();
                        puerto = j.GetProperty("puerto").GetInt32();
                    }
                    else Debug.LogWarning("the services gave no rooms' address (" + (int)r.StatusCode + ")");
                }
                else Debug.LogWarning("no services server: rooms are not available");
            }
            catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException || e is JsonException || e is InvalidOperationException || e is KeyNotFoundException || e is FormatException)
            {
                Debug.LogWarning("the rooms' address could not be had (" + e.Message + ")");
            }
            pendientes.Enqueue(() =>
            {
                if (host == null) { conectando = false; motivo(MotivoSala.SinServicio); fallar(); return; }
                conectarA(host, puerto, t, sala);
            });
        });
    }

    void cortar()
    {
        var viejo = peer;
        peer = null;
        conectando = false;
        red.DisconnectPeer(viejo);
        motivo(MotivoSala.SinServicio);
        if (orden != null) { dejarSala(); pendientes.Enqueue(() => SalaAbandonada?.Invoke()); }
        fallar();
    }

    void conectarA(string host, int puerto, string t, string sala)
    {
        conectando = true;
        tokenConexion = t;
        var w = new List<byte>();
        w.AddRange(texto(Clave));
        w.AddRange(texto(t));
        w.AddRange(texto(sala ?? ""));
        try { peer = red.Connect(NetUtils.MakeEndPoint(host, puerto), w.ToArray()); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException || e is ArgumentException)
        {
            Debug.LogWarning("the rooms' relay " + host + " could not be reached (" + e.Message + ")");
            peer = null;
        }
        if (peer == null) { conectando = false; motivo(MotivoSala.SinServicio); fallar(); }
    }

    void motivo(MotivoSala m, string jugador = null)
    {
        Motivo = m;
        MotivoJugador = jugador;
    }

    // A search that cannot go on ends as a room that could not be set up.
    void fallar()
    {
        porEnviar.Clear();
        if (!buscando) return;
        buscando = false;
        pendientes.Enqueue(() => SalaConectada?.Invoke(false));
    }

    void dejarSala()
    {
        Array.Clear(vistos);
        Array.Clear(viejas);
        orden = null;
        presentes = null;
        MiId = null;
        participantes.Clear();
    }

    // ---- Network events (raised from PollEvents, inside Procesar) ----

    void alConectar(NetPeer p)
    {
        if (p != peer) return;
        conectando = false;
        mudandose = false;
        foreach (var d in porEnviar) p.Send(d, DeliveryMethod.ReliableOrdered);
        porEnviar.Clear();
    }

    void alDesconectar(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        peer = null;
        conectando = false;
        if (mudandose) return;
        Debug.LogWarning("the rooms' connection ended (" + info.Reason + ")");
        salidasPendientes = 0;
        // Never connected, or refused: the rooms are not there for this player; connected, then lost: the room or search is gone.
        motivo(info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol ? MotivoSala.SinServicio : MotivoSala.Perdida);
        if (orden != null)
        {
            dejarSala();
            SalaAbandonada?.Invoke();
        }
        fallar();
    }

    void alRecibir(NetPeer p, NetPacketReader r, byte canal, DeliveryMethod metodo)
    {
        if (p != peer) return;
        try { atender(r.RawData.AsSpan(r.UserDataOffset, r.UserDataSize), metodo); }
        catch (Exception e) when (e is ArgumentException || e is IndexOutOfRangeException || e is DecoderFallbackException)
        {
            // One line per thousand, so a broken relay cannot flood the log.
            if (malformados++ % 1000 == 0) Debug.LogWarning("a malformed message from the rooms' relay was dropped (" + e.Message + "; " + malformados + " so far)");
        }
    }

    static string leerTexto(ReadOnlySpan<byte> d, ref int i)
    {
        int n = d[i++];
        var s = new UTF8Encoding(false, true).GetString(d.Slice(i, n));
        i += n;
        return s;
    }

    void atender(ReadOnlySpan<byte> d, DeliveryMethod metodo)
    {
        if (d.Length == 0) return;
        byte op = d[0];
        if ((op & AvisoDatos) != 0)
        {
            int lugar = op & 0x7F;
            if (orden == null || salidasPendientes > 0 || lugar >= orden.Length || d.Length < 2) return;
            bool fiable = metodo == DeliveryMethod.ReliableOrdered || metodo == DeliveryMethod.ReliableUnordered;
            if (!fiable)
            {
                // Unreliable updates carry the sender's one-byte sequence: an older or repeated one is dropped. Several
                // "older" ones in a row mean the sender went on past a gap that wrapped the byte: its sequence is taken up again.
                byte sec = d[1];
                if (vistos[lugar] && (sbyte)(sec - ultimaSecuencia[lugar]) <= 0 && ++viejas[lugar] < ViejasParaRetomar) return;
                vistos[lugar] = true;
                viejas[lugar] = 0;
                ultimaSecuencia[lugar] = sec;
                if (d.Length < 3) return;
                MensajeRecibido?.Invoke(false, orden[lugar], d[2..].ToArray());
                return;
            }
            MensajeRecibido?.Invoke(true, orden[lugar], d[1..].ToArray());
            return;
        }
        int i = 1;
        switch (op)
        {
            case AvisoProgreso:
                if (salidasPendientes == 0 && d.Length >= 5) ProgresoSala?.Invoke(BinaryPrimitives.ReadSingleLittleEndian(d[1..]));
                break;
            case AvisoConectada:
            {
                bool ok = d[i++] == 1;
                if (!ok) i++;
                if (salidasPendientes > 0)
                {
                    // A room formed while we were leaving: leave it too.
                    if (ok && Conectado) { salidasPendientes++; peer.Send(new[] { PedirSalir }, DeliveryMethod.ReliableOrdered); }
                    break;
                }
                buscando = false;
                if (!ok)
                {
                    // The relay says why, and whom it is about (an older relay says nothing).
                    var por = d.Length > 2 && d[2] <= (byte)MotivoSala.Invalida ? (MotivoSala)d[2] : MotivoSala.Ninguno;
                    string quien = d.Length > 3 ? leerTexto(d, ref i) : "";
                    motivo(por, quien.Length > 0 ? quien : null);
                    dejarSala();
                    SalaConectada?.Invoke(false);
                    break;
                }
                int n = d[i++];
                var o = new string[n];
                for (int k = 0; k < n; k++) o[k] = leerTexto(d, ref i);
                int mi = d[i++];
                byte mascara = d[i++];
                if (n < 1 || n > vistos.Length || mi >= n) return;
                orden = o;
                presentes = new bool[n];
                for (int k = 0; k < n; k++) presentes[k] = (mascara & (1 << k)) != 0;
                presentes[mi] = true;
                MiId = o[mi];
                rehacerParticipantes();
                SalaConectada?.Invoke(true);
                var otros = participantes.Where(x => x != MiId).ToList();
                if (otros.Count > 0) PeersConectados?.Invoke(otros);
                break;
            }
            case AvisoAbandonada:
                if (salidasPendientes > 0) salidasPendientes--;
                break;
            case AvisoSalio:
            {
                int lugar = d[i];
                if (orden == null || salidasPendientes > 0 || lugar >= orden.Length || !presentes[lugar]) break;
                presentes[lugar] = false;
                rehacerParticipantes();
                string id = orden[lugar];
                ParticipanteSalio?.Invoke(id);
                PeersDesconectados?.Invoke(new[] { id });
                break;
            }
            case AvisoInvitacion:
            {
                string id = leerTexto(d, ref i), de = leerTexto(d, ref i);
                int variacion = BinaryPrimitives.ReadInt32LittleEndian(d[i..]);
                InvitacionRecibida?.Invoke(new InvitacionSala(id, de, variacion));
                break;
            }
            case AvisoEspera:
            {
                if (salidasPendientes > 0 || orden != null || !buscando) break;
                int jugadores = d[i++];
                var dentro = new string[d[i++]];
                for (int k = 0; k < dentro.Length; k++) dentro[k] = leerTexto(d, ref i);
                var invitados = new string[d[i++]];
                for (int k = 0; k < invitados.Length; k++) invitados[k] = leerTexto(d, ref i);
                string noLocalizado = i < d.Length ? leerTexto(d, ref i) : null;
                EsperaCambiada?.Invoke(new EsperaSala(jugadores, dentro, invitados, noLocalizado));
                break;
            }
            case AvisoMudarse:
            {
                string host = leerTexto(d, ref i);
                int puerto = BinaryPrimitives.ReadInt32LittleEndian(d[i..]);
                i += 4;
                string sala = leerTexto(d, ref i);
                if (salidasPendientes > 0) break;
                // The room lives on another node of the services: go there, keeping the session.
                mudandose = true;
                var viejo = peer;
                red.DisconnectPeer(viejo);
                peer = null;
                conectarA(host, puerto, token(), sala);
                break;
            }
        }
    }

    void rehacerParticipantes()
    {
        participantes.Clear();
        for (int k = 0; k < orden.Length; k++) if (presentes[k]) participantes.Add(orden[k]);
    }
}
