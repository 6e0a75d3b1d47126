using System.Buffers.Binary;
using System.Text;

namespace Carretera.Services;

/// <summary>
/// The rooms' datagrams over LiteNetLib. Every message starts with one operation byte; a room's data
/// message from the relay carries 0x80 | the sender's place in the room's fixed order, so the relay,
/// not the sender, says who spoke. Updates reach the relay sequenced and leave it unreliable with a
/// per-sender sequence byte (sent at once, no network-thread wait); reliable messages stay ordered.
/// Strings are a length byte and UTF-8.
/// </summary>
public static class ProtocoloSalas
{
    public const string Clave = "carretera-salas/1";
    public const int MaxJugadores = 4;
    /// <summary>Largest room message relayed; the game's messages are 10 to 54 bytes.</summary>
    public const int MaxDatos = 512;

    // Client to relay.
    public const byte PedirRapida = 1;     // oponentes u8, variacion i32
    public const byte PedirInvitar = 2;    // nombre str, oponentes u8, variacion i32
    public const byte PedirAceptar = 3;    // id str
    public const byte PedirRechazar = 4;   // id str
    public const byte PedirSalir = 5;
    public const byte PedirDatos = 6;      // bytes to everyone else in the room

    // Relay to client.
    public const byte AvisoProgreso = 1;   // percent f32
    public const byte AvisoConectada = 2;  // ok u8; ok: n u8, n × id str, mi u8, presentes u8 mask; not ok: motivo u8, jugador str
    public const byte AvisoAbandonada = 3;
    public const byte AvisoSalio = 4;      // place u8
    public const byte AvisoInvitacion = 5; // id str, de str, variacion i32
    public const byte AvisoMudarse = 6;    // host str, puerto i32, sala str
    public const byte AvisoEspera = 7;     // jugadores u8, n u8, n × nombre str (in the waiting room, host first), m u8, m × nombre str (invited, no answer yet), then to the host only, if any: nombre str (an invitation that reached nobody; older games ignore it)
    public const byte AvisoDatos = 0x80;   // | place; unreliable: a sequence byte first; then the bytes

    // Why a search, a waiting room or a room ended, told with a failed AvisoConectada (and the player it names, if any).
    public const byte MotivoDesconocido = 0;
    public const byte MotivoRechazada = 1;    // the named player declined the invitation
    public const byte MotivoCaducada = 2;     // the named player did not answer in time
    public const byte MotivoNoConectado = 3;  // the named player was not online when the room formed
    public const byte MotivoAbandonada = 4;   // the named player left before the room started
    public const byte MotivoIncompleta = 5;   // the room's players did not arrive in time
    public const byte MotivoPerdida = 6;      // the node that held the search or the room is gone
    public const byte MotivoInvalida = 7;     // the invitation no longer exists

    /// <summary>Reads a datagram without ever throwing: every read says whether it fitted.</summary>
    public ref struct Lector(ReadOnlySpan<byte> datos)
    {
        readonly ReadOnlySpan<byte> d = datos;
        int p;
        public readonly int Restantes => d.Length - p;
        public readonly ReadOnlySpan<byte> Resto => d[p..];

        public bool Byte(out byte b)
        {
            b = 0;
            if (p + 1 > d.Length) return false;
            b = d[p++];
            return true;
        }

        public bool Entero(out int v)
        {
            v = 0;
            if (p + 4 > d.Length) return false;
            v = BinaryPrimitives.ReadInt32LittleEndian(d[p..]);
            p += 4;
            return true;
        }

        public bool Real(out float v)
        {
            v = 0;
            if (p + 4 > d.Length) return false;
            v = BinaryPrimitives.ReadSingleLittleEndian(d[p..]);
            p += 4;
            return true;
        }

        public bool Texto(out string s)
        {
            s = null;
            if (!Byte(out byte n) || p + n > d.Length) return false;
            try { s = new UTF8Encoding(false, true).GetString(d.Slice(p, n)); }
            catch (DecoderFallbackException) { return false; }
            p += n;
            return true;
        }
    }

    /// <summary>Builds a datagram in a reusable buffer.</summary>
    public sealed class Escritor
    {
        byte[] b = new byte[64];
        public int Largo { get; private set; }
        public ReadOnlySpan<byte> Datos => b.AsSpan(0, Largo);
        public byte[] Buffer => b;

        public Escritor Limpiar() { Largo = 0; return this; }

        void hueco(int n)
        {
            if (Largo + n > b.Length) Array.Resize(ref b, Math.Max(b.Length * 2, Largo + n));
        }

        public Escritor Byte(byte v) { hueco(1); b[Largo++] = v; return this; }
        public Escritor Entero(int v) { hueco(4); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(Largo), v); Largo += 4; return this; }
        public Escritor Real(float v) { hueco(4); BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(Largo), v); Largo += 4; return this; }
        public Escritor Bytes(ReadOnlySpan<byte> v) { hueco(v.Length); v.CopyTo(b.AsSpan(Largo)); Largo += v.Length; return this; }

        /// <summary>Writes at most 255 bytes of UTF-8, cut at a character boundary.</summary>
        public Escritor Texto(string s)
        {
            s ??= "";
            var bytes = Encoding.UTF8.GetBytes(s);
            int n = bytes.Length;
            if (n > 255)
            {
                n = 255;
                while (n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
            }
            Byte((byte)n);
            return Bytes(bytes.AsSpan(0, n));
        }

        public byte[] Copia() => Datos.ToArray();
    }
}
