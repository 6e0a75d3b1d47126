/*
 * Checks that a ghost survives being written and read within its quantization, that damaged or
 * foreign bytes are refused with a reason, and that the store keys ghosts by map, route and model.
 * Fixture supplies a synthetic drive, which FormatoFantasma turns into bytes. The damage cases
 * alter those bytes and, where a later check is the target, sign them again with Firmar. The store
 * test works on real files and reads the world's log to see why a ghost was ignored.
 */
using System.Buffers.Binary;
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Race;

public class FantasmaTests
{
    /// <summary>A car that speeds up round a long bend, pitching over a bump and turning past 180° (the quaternion changes sign there).</summary>
    static Fantasma Fixture(int pasos = 1500)
    {
        // Samples are 20 ms apart and the first is at time 0, so 1,500 steps last 1,499 × 20 =
        // 29,980 ms.
        var f = new Fantasma { mapa = 2, ruta = 1, tiempoMs = (pasos - 1) * 20, parcialesMs = new[] { 9_000, 18_500 } };
        f.coche.modelo = nombreModelos.TAXI; f.coche.color = coloresCoches.Amarillo;
        float rumbo = 0, x = 100, z = -40, v = 0, vuelta = 0;
        for (int k = 0; k < pasos; k++)
        {
            // Gains 0.2 per step, which is 10 m/s² at 20 ms, and levels off at 60 after about 300
            // steps.
            v = MathF.Min(v + 0.2f, 60f);
            // At 0.15° per step the heading passes 180° after 1,200 steps and ends near 225°, so a
            // much shorter fixture would not reach the sign change.
            rumbo += 0.15f;
            x += MathF.Sin(rumbo * MathX.Deg2Rad) * v * 0.02f;
            z += MathF.Cos(rumbo * MathX.Deg2Rad) * v * 0.02f;
            // Speed over a radius of 0.33 gives radians per second, then degrees per step: at 60
            // that is about 208° in each 20 ms.
            vuelta = MuestraCoche.Girar(vuelta, v / 0.33f * MathX.Rad2Deg * 0.02f);
            f.coche.muestras.Add(new MuestraCoche
            {
                posicion = new Vector3(x, 2f + MathF.Sin(k * 0.05f) * 0.4f, z),
                rotacion = MathX.Euler(MathF.Sin(k * 0.05f) * 3f, rumbo, MathF.Sin(k * 0.03f) * 2f),
                giro = MathF.Sin(k * 0.01f) * 20f,
                vuelta = vuelta,
            });
        }
        return f;
    }

    [Fact]
    public void un_fantasma_escrito_se_lee_igual_dentro_de_su_cuantizacion()
    {
        var f = Fixture();
        var bytes = FormatoFantasma.Escribir(f);
        var g = FormatoFantasma.Leer(bytes, out string motivo);
        Assert.Null(motivo);
        Assert.Equal((f.mapa, f.ruta, f.modelo, f.coche.color, f.tiempoMs), (g.mapa, g.ruta, g.modelo, g.coche.color, g.tiempoMs));
        Assert.Equal(f.parcialesMs, g.parcialesMs);
        Assert.Equal(f.coche.Pasos, g.coche.Pasos);
        for (int k = 0; k < f.coche.Pasos; k++)
        {
            var a = f.coche.muestras[k]; var b = g.coche.muestras[k];
            Assert.True(Vector3.Distance(a.posicion, b.posicion) < 0.001f, "position of step " + k);
            var d = a.rotacion * Quaternion.Conjugate(b.rotacion);
            // The angle of the rotation left between the two. The absolute value is needed because
            // q and -q are the same rotation: with W = -1 the formula would otherwise give 360°
            // instead of 0°.
            double angulo = 2 * Math.Atan2(new Vector3(d.X, d.Y, d.Z).Length(), Math.Abs(d.W)) * 180 / Math.PI;
            Assert.True(angulo < 0.02, "rotation of step " + k + " off by " + angulo + "°");
            Assert.Equal(a.giro, b.giro, 0.006f);
            Assert.True(MathF.Abs(MuestraCoche.Avance(a.vuelta, b.vuelta)) < 0.06f, "wheel spin of step " + k);
        }
        // A minute at the physics rate fits in well under 20 kB.
        Assert.True(bytes.Length * 3000f / f.coche.Pasos < 20_000, bytes.Length + " bytes for " + f.coche.Pasos + " steps");
    }

    // The checksum is signed again after the change, so only the check under test can refuse the file.
    static byte[] Firmar(byte[] b) { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), FormatoFantasma.Fnv(b.AsSpan(0, b.Length - 4))); return b; }
    // Offset of the sample count: after the fixed header and the two splits.
    const int Muestras = 14 + 2 * 4;

    /// <summary>
    /// Each row holds a name, a change to the bytes and a fragment of the expected reason. The cut
    /// file and the flipped bit are left unsigned on purpose, because the checksum has to catch
    /// them. The fixture writes 1,500 samples, so a count of 100 leaves data over and 2,000 runs
    /// out of it.
    /// </summary>
    public static IEnumerable<object[]> Estropeados() => new (string caso, Func<byte[], byte[]> estropear, string motivo)[]
    {
        ("vacío", b => Array.Empty<byte>(), "not a ghost file"),
        ("otro juego", b => { b[0] = (byte)'P'; b[1] = (byte)'K'; return b; }, "not a ghost file"),
        ("versión nueva", b => { b[4] = 2; return Firmar(b); }, "version 2"),
        ("cortado", b => b[..(b.Length / 2)], "checksum"),
        ("un bit cambiado", b => { b[b.Length / 2] ^= 0x10; return b; }, "checksum"),
        ("modelo inexistente", b => { b[7] = 99; return Firmar(b); }, "model"),
        ("demasiadas muestras", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(Muestras), FormatoFantasma.MaxMuestras + 1); return Firmar(b); }, "samples"),
        ("menos muestras que datos", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(Muestras), 100); return Firmar(b); }, "more sample data"),
        ("más muestras que datos", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(Muestras), 2000); return Firmar(b); }, "cut short"),
        ("datos que no inflan", b => { for (int i = Muestras + 8; i < b.Length - 4; i++) b[i] = 0xFF; return Firmar(b); }, "inflated"),
    }.Select(c => new object[] { c.caso, c.estropear, c.motivo });

    [Theory]
    [MemberData(nameof(Estropeados))]
    public void un_archivo_estropeado_o_ajeno_se_rechaza_con_su_motivo(string caso, Func<byte[], byte[]> estropear, string motivo)
    {
        // A new array is written for each case because several of the changes work in place.
        var b = estropear(FormatoFantasma.Escribir(Fixture()));
        Assert.Null(FormatoFantasma.Leer(b, out string dicho));
        Assert.True(dicho?.Contains(motivo) == true, caso + ": " + dicho);
    }

    [Fact]
    public void el_almacen_guarda_uno_por_ruta_y_modelo_y_deja_aparte_lo_que_no_sirve()
    {
        using var w = new TestWorld();
        var f = Fixture(300);
        Assert.True(AlmacenFantasmas.Guardar(f));
        var leido = AlmacenFantasmas.Leer(2, 1, nombreModelos.TAXI);
        Assert.Equal(f.tiempoMs, leido.tiempoMs);
        // Same map and route but another model: the ghost must not be found.
        Assert.Null(AlmacenFantasmas.Leer(2, 1, nombreModelos.SEDAN));

        // Another route's ghost under this route's name, and a file broken half-way: neither is raced, both are left on disk.
        string ajeno = AlmacenFantasmas.Ruta(3, 0, nombreModelos.TAXI);
        // The copy is intact, so only the map and route held inside it can get it refused. It must
        // be made before the source file is cut below.
        File.Copy(AlmacenFantasmas.Ruta(2, 1, nombreModelos.TAXI), ajeno);
        Assert.Null(AlmacenFantasmas.Leer(3, 0, nombreModelos.TAXI));
        string roto = AlmacenFantasmas.Ruta(2, 1, nombreModelos.TAXI);
        var bytes = File.ReadAllBytes(roto);
        // Dropping the last 30 bytes takes the four checksum bytes with it, so the file no longer
        // verifies.
        File.WriteAllBytes(roto, bytes[..(bytes.Length - 30)]);
        Assert.Null(AlmacenFantasmas.Leer(2, 1, nombreModelos.TAXI));
        Assert.True(File.Exists(ajeno) && File.Exists(roto));
        Assert.Contains(w.Log, l => l.Contains("ignored: it holds map 2 route 1"));
        Assert.Contains(w.Log, l => l.Contains("ignored: damaged"));
    }
}
