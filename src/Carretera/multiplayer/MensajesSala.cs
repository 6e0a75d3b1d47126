using System.Buffers.Binary;
using System.Numerics;
using Carretera.Vehicle;

namespace Carretera.Multiplayer;

/// <summary>One car-state update as it travels between players.</summary>
public struct MensajeUpdate
{
    public Vector3 pos;
    public Quaternion rot;
    public float engine, steerAngle, dureza;
    public bool acelerando, frenando, dandoMarchaAtras, dandoFrenoMano;
    public float numMensaje, mVelocity;
}

/// <summary>
/// The three room messages byte for byte: a version byte, a kind byte, then the fields little-endian
/// with no padding. Reading checks the exact length of the kind and refuses non-finite numbers.
/// </summary>
public static class MensajesSala
{
    public const byte Version = 1;
    public const byte TipoUpdate = 0x55, TipoEscena = 0x43, TipoStart = 0x53;
    public const int LargoUpdate = 54, LargoEscena = 10, LargoStart = 18;

    /// <summary>The length a message of this kind must have; 0 for a kind the game does not know.</summary>
    public static int LargoDe(byte tipo) => tipo switch { TipoUpdate => LargoUpdate, TipoEscena => LargoEscena, TipoStart => LargoStart, _ => 0 };

    /// <summary>The kind of a well-formed message (right length for its kind), or 0.</summary>
    public static byte TipoDe(ReadOnlySpan<byte> datos)
    {
        if (datos.Length < 2) return 0;
        int largo = LargoDe(datos[1]);
        return largo != 0 && datos.Length == largo ? datos[1] : (byte)0;
    }

    static void Cabecera(List<byte> b, byte tipo) { b.Clear(); b.Add(Version); b.Add(tipo); }

    static void Float(List<byte> b, float v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(s, v);
        foreach (var x in s) b.Add(x);
    }

    static void Int(List<byte> b, int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        foreach (var x in s) b.Add(x);
    }

    static void Bool(List<byte> b, bool v) => b.Add(v ? (byte)1 : (byte)0);

    public static void EscribirUpdate(List<byte> b, in MensajeUpdate m)
    {
        Cabecera(b, TipoUpdate);
        Float(b, m.pos.X); Float(b, m.pos.Y); Float(b, m.pos.Z);
        Float(b, m.rot.X); Float(b, m.rot.Y); Float(b, m.rot.Z); Float(b, m.rot.W);
        Float(b, m.engine); Float(b, m.steerAngle); Float(b, m.dureza);
        Bool(b, m.acelerando); Bool(b, m.frenando); Bool(b, m.dandoMarchaAtras); Bool(b, m.dandoFrenoMano);
        Float(b, m.numMensaje); Float(b, m.mVelocity);
    }

    public static void EscribirEscena(List<byte> b, int escena, int ruta)
    {
        Cabecera(b, TipoEscena);
        Int(b, escena); Int(b, ruta);
    }

    public static void EscribirStart(List<byte> b, int color, int nombreModelo, int durezaMax, int freno)
    {
        Cabecera(b, TipoStart);
        Int(b, color); Int(b, nombreModelo); Int(b, durezaMax); Int(b, freno);
    }

    static float F(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadSingleLittleEndian(d.Slice(o, 4));
    static int I(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadInt32LittleEndian(d.Slice(o, 4));

    /// <summary>Reads an update; false when the bytes are not one or carry a number that is not finite.</summary>
    public static bool LeerUpdate(ReadOnlySpan<byte> d, out MensajeUpdate m)
    {
        m = default;
        if (TipoDe(d) != TipoUpdate) return false;
        m.pos = new Vector3(F(d, 2), F(d, 6), F(d, 10));
        m.rot = new Quaternion(F(d, 14), F(d, 18), F(d, 22), F(d, 26));
        m.engine = F(d, 30); m.steerAngle = F(d, 34); m.dureza = F(d, 38);
        m.acelerando = d[42] != 0; m.frenando = d[43] != 0; m.dandoMarchaAtras = d[44] != 0; m.dandoFrenoMano = d[45] != 0;
        m.numMensaje = F(d, 46); m.mVelocity = F(d, 50);
        // A NaN, an infinity or a number no car can have would poison the car's transform and physics for good.
        for (int o = 2; o < 42; o += 4) if (!float.IsFinite(F(d, o))) return false;
        if (!float.IsFinite(m.numMensaje) || !float.IsFinite(m.mVelocity)) return false;
        if (MathF.Abs(m.pos.X) > MaxPosicion || MathF.Abs(m.pos.Y) > MaxPosicion || MathF.Abs(m.pos.Z) > MaxPosicion) return false;
        if (MathF.Abs(m.engine) > MaxMagnitud || MathF.Abs(m.steerAngle) > MaxMagnitud || MathF.Abs(m.dureza) > MaxMagnitud || MathF.Abs(m.mVelocity) > MaxMagnitud) return false;
        // A rotation must be a unit quaternion; one a little off (rounding) is put right, anything else refused.
        float largo = MathF.Sqrt(m.rot.X * m.rot.X + m.rot.Y * m.rot.Y + m.rot.Z * m.rot.Z + m.rot.W * m.rot.W);
        if (!(largo > 0.5f && largo < 2f)) return false;
        m.rot = Quaternion.Normalize(m.rot);
        return true;
    }

    /// <summary>Metres from the origin beyond which no map reaches.</summary>
    public const float MaxPosicion = 100_000f;
    /// <summary>Bound on torque, steer angle, health and speed in an update.</summary>
    public const float MaxMagnitud = 10_000_000f;

    public static bool LeerEscena(ReadOnlySpan<byte> d, out int escena, out int ruta)
    {
        escena = ruta = 0;
        if (TipoDe(d) != TipoEscena) return false;
        escena = I(d, 2); ruta = I(d, 6);
        return true;
    }

    public static bool LeerStart(ReadOnlySpan<byte> d, out int color, out int nombreModelo, out int durezaMax, out int freno)
    {
        color = nombreModelo = durezaMax = freno = 0;
        if (TipoDe(d) != TipoStart) return false;
        color = I(d, 2); nombreModelo = I(d, 6); durezaMax = I(d, 10); freno = I(d, 14);
        return true;
    }

    /// <summary>An update from a drivetrain's reported state and the counter it goes out with.</summary>
    public static MensajeUpdate De(in EstadoCoche e, float numMensaje) => new()
    {
        pos = e.posicion, rot = e.rotacion, engine = e.engine, steerAngle = e.steerAngle, dureza = e.dureza,
        acelerando = e.acelerando, frenando = e.frenando, dandoMarchaAtras = e.dandoMarchaAtras, dandoFrenoMano = e.dandoFrenoMano,
        numMensaje = numMensaje, mVelocity = e.mVelocity,
    };
}
