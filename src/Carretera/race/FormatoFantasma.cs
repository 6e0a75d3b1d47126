using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Carretera.Race;

/// <summary>
/// The ghost file: a small header (route, car, time, splits) and the samples, each channel quantised
/// (millimetres, 1/16384 of a quaternion unit, hundredths of a degree of steer, tenths of a degree of wheel spin), written as the change
/// of its change from step to step and deflated. A checksum ends the file, so damage is found, not drawn.
/// </summary>
public static class FormatoFantasma
{
    public const byte Version = 1;
    /// <summary>Half an hour at the physics rate: no run takes longer, and no file can ask for more memory.</summary>
    public const int MaxMuestras = 90_000;
    const int Canales = 9;
    static ReadOnlySpan<byte> Firma => "CRFN"u8;
    // Quantisation of each channel: position, rotation, steer, wheel spin.
    const double Metro = 1000, Cuaternion = 16384, Giro = 100, Vuelta = 10;

    public static byte[] Escribir(Fantasma f)
    {
        var m = f.coche.muestras;
        if (m.Count > MaxMuestras) throw new ArgumentException("a ghost holds at most " + MaxMuestras + " samples");
        if (f.parcialesMs.Length > 255) throw new ArgumentException("a ghost holds at most 255 splits");
        var canales = Cuantizar(m);
        var datos = new MemoryStream();
        using (var z = new DeflateStream(datos, CompressionLevel.SmallestSize, true))
        {
            Span<byte> buf = stackalloc byte[10];
            foreach (var c in canales)
            {
                long antes = 0, pasoAntes = 0;
                for (int k = 0; k < c.Length; k++)
                {
                    long paso = c[k] - antes;
                    z.Write(buf[..Varint(Zigzag(paso - pasoAntes), buf)]);
                    pasoAntes = paso; antes = c[k];
                }
            }
        }
        var cuerpo = datos.ToArray();
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write(Firma);
        w.Write(Version);
        w.Write(checked((byte)f.mapa)); w.Write(checked((byte)f.ruta));
        w.Write((byte)f.coche.modelo); w.Write((byte)f.coche.color);
        w.Write(f.tiempoMs);
        w.Write((byte)f.parcialesMs.Length);
        foreach (var p in f.parcialesMs) w.Write(p);
        w.Write(m.Count);
        w.Write(cuerpo.Length);
        w.Write(cuerpo);
        w.Flush();
        w.Write(Fnv(s.GetBuffer().AsSpan(0, (int)s.Length)));
        return s.ToArray();
    }

    /// <summary>Reads a ghost file; null and the reason when it is damaged, of another game or of a newer version.</summary>
    public static Fantasma Leer(ReadOnlySpan<byte> b, out string motivo)
    {
        motivo = null;
        if (b.Length < 4 || !b[..4].SequenceEqual(Firma)) { motivo = "not a ghost file"; return null; }
        if (b.Length < 5 + 4) { motivo = "cut short"; return null; }
        if (b[4] != Version) { motivo = "ghost file version " + b[4] + ", this game reads version " + Version; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[^4..]) != Fnv(b[..^4])) { motivo = "damaged (its checksum does not match)"; return null; }
        int i = 5, finCuerpo = b.Length - 4;
        bool Hay(int n) => i + n <= finCuerpo;
        if (!Hay(9)) { motivo = "cut short"; return null; }
        var f = new Fantasma { mapa = b[5], ruta = b[6] };
        f.coche.modelo = (nombreModelos)b[7];
        f.coche.color = (coloresCoches)b[8];
        i = 9;
        f.tiempoMs = BinaryPrimitives.ReadInt32LittleEndian(b[i..]); i += 4;
        int puertas = b[i++];
        if (!Hay(4 * puertas + 8)) { motivo = "cut short"; return null; }
        f.parcialesMs = new int[puertas];
        for (int p = 0; p < puertas; p++) { f.parcialesMs[p] = BinaryPrimitives.ReadInt32LittleEndian(b[i..]); i += 4; }
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[i..]); i += 4;
        int largo = BinaryPrimitives.ReadInt32LittleEndian(b[i..]); i += 4;
        if (!Enum.IsDefined(f.coche.modelo) || !Enum.IsDefined(f.coche.color)) { motivo = "unknown car model or colour"; return null; }
        if (n < 1 || n > MaxMuestras) { motivo = n + " samples (1 to " + MaxMuestras + " expected)"; return null; }
        if (largo < 0 || i + largo != b.Length - 4) { motivo = "its length does not add up"; return null; }

        // Each value takes at most ten bytes: anything inflating beyond that is not a ghost.
        int tope = n * Canales * 10;
        var plano = new byte[tope + 1];
        int leidos = 0;
        try
        {
            using var z = new DeflateStream(new MemoryStream(b.Slice(i, largo).ToArray()), CompressionMode.Decompress);
            int r;
            while (leidos < plano.Length && (r = z.Read(plano, leidos, plano.Length - leidos)) > 0) leidos += r;
        }
        catch (InvalidDataException) { motivo = "its samples cannot be inflated"; return null; }
        if (leidos > tope) { motivo = "more sample data than its samples take"; return null; }

        var canales = new long[Canales][];
        int pos = 0;
        for (int c = 0; c < Canales; c++)
        {
            var v = canales[c] = new long[n];
            long antes = 0, pasoAntes = 0;
            for (int k = 0; k < n; k++)
            {
                if (!LeerVarint(plano, leidos, ref pos, out ulong zz)) { motivo = "its samples are cut short"; return null; }
                long paso = pasoAntes + Deszigzag(zz);
                v[k] = antes + paso;
                pasoAntes = paso; antes = v[k];
            }
        }
        if (pos != leidos) { motivo = "more sample data than its samples take"; return null; }
        for (int k = 0; k < n; k++)
        {
            var q = new Quaternion((float)(canales[3][k] / Cuaternion), (float)(canales[4][k] / Cuaternion), (float)(canales[5][k] / Cuaternion), (float)(canales[6][k] / Cuaternion));
            float largoQ = q.Length();
            f.coche.muestras.Add(new MuestraCoche
            {
                posicion = new Vector3((float)(canales[0][k] / Metro), (float)(canales[1][k] / Metro), (float)(canales[2][k] / Metro)),
                // a quaternion far from unit length is kept as it is, for the checks to refuse
                rotacion = largoQ > 0.9f && largoQ < 1.1f ? Quaternion.Normalize(q) : q,
                giro = (float)(canales[7][k] / Giro),
                vuelta = MuestraCoche.Girar(0, (float)(canales[8][k] % (long)(MuestraCoche.CicloVuelta * Vuelta) / Vuelta)),
            });
        }
        return f;
    }

    static long[][] Cuantizar(List<MuestraCoche> m)
    {
        var c = new long[Canales][];
        for (int j = 0; j < Canales; j++) c[j] = new long[m.Count];
        var antes = Quaternion.Identity;
        for (int k = 0; k < m.Count; k++)
        {
            var s = m[k];
            // q and −q are one rotation: keep the sign that stays nearest the last, so the channels stay smooth.
            var q = s.rotacion;
            if (k > 0 && Quaternion.Dot(q, antes) < 0) q = -q;
            antes = q;
            c[0][k] = Q(s.posicion.X, Metro); c[1][k] = Q(s.posicion.Y, Metro); c[2][k] = Q(s.posicion.Z, Metro);
            c[3][k] = Q(q.X, Cuaternion); c[4][k] = Q(q.Y, Cuaternion); c[5][k] = Q(q.Z, Cuaternion); c[6][k] = Q(q.W, Cuaternion);
            c[7][k] = Q(s.giro, Giro);
            // the spin goes round its cycle: written unwound, so its steps stay small
            long vuelta = Q(s.vuelta, Vuelta), ciclo = (long)(MuestraCoche.CicloVuelta * Vuelta);
            long avance = k == 0 ? 0 : ((vuelta - Q(m[k - 1].vuelta, Vuelta)) % ciclo + ciclo + ciclo / 2) % ciclo - ciclo / 2;
            c[8][k] = k == 0 ? vuelta : c[8][k - 1] + avance;
        }
        return c;
    }

    // A value that is not a number (a car thrown out of the world) is written as 0 and refused by the checks.
    static long Q(float v, double escala) => float.IsFinite(v) ? (long)Math.Round(Math.Clamp(v * escala, -1e15, 1e15)) : 0;

    static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));
    static long Deszigzag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    static int Varint(ulong v, Span<byte> buf)
    {
        int n = 0;
        while (v >= 0x80) { buf[n++] = (byte)(v | 0x80); v >>= 7; }
        buf[n++] = (byte)v;
        return n;
    }

    static bool LeerVarint(byte[] b, int fin, ref int pos, out ulong v)
    {
        v = 0;
        for (int desplazamiento = 0; desplazamiento < 70; desplazamiento += 7)
        {
            if (pos >= fin) return false;
            byte x = b[pos++];
            v |= (ulong)(x & 0x7F) << desplazamiento;
            if (x < 0x80) return true;
        }
        return false;
    }

    /// <summary>FNV-1a over the bytes: enough to tell a damaged file from a whole one.</summary>
    internal static uint Fnv(ReadOnlySpan<byte> b)
    {
        uint h = 2166136261;
        foreach (var x in b) { h ^= x; h *= 16777619; }
        return h;
    }
}
