/*
 * Pins down the room messages byte by byte and the way MultiplayerController sends and receives
 * them. Outgoing tests enter a room through EnSala, call the Send methods and read the bytes the
 * in-memory hub recorded. Incoming tests need no room: they pass bytes straight to
 * OnRealTimeMessageReceived and check what changed. The offsets used here must move together with
 * the layout in MensajesSala.
 */
using System.Buffers.Binary;
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Multiplayer;

public class MensajesSalaTests
{
    static float F(byte[] b, int o) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(o));
    static int I(byte[] b, int o) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(o));

    // A controller in a connected two-player room whose sent bytes the hub records.
    static (MultiplayerController mc, SalasEnMemoria hub, SalasEnMemoria.Cliente otro) EnSala(TestWorld w)
    {
        var hub = new SalasEnMemoria();
        var mc = MultiplayerController.Instance;
        // The client has to be assigned before the search starts, since the controller looks for
        // its room through it. The frame at the end lets the controller take in the arrival of B
        // before a test uses it.
        mc.Cliente = hub.Nuevo("A");
        var otro = hub.Nuevo("B");
        mc.startMatchMacking2Players();
        otro.BuscarPartidaRapida(1, 0);
        w.Frames(1);
        return (mc, hub, otro);
    }

    /// <summary>
    /// Updates go out unreliably, as a newer one soon replaces a lost one, while the scene and
    /// start messages go reliably.
    /// </summary>
    [Fact]
    public void cada_mensaje_lleva_sus_campos_en_su_sitio()
    {
        using var w = new TestWorld();
        var (mc, hub, _) = EnSala(w);
        // Clearing drops whatever joining the room sent, so indexes 0, 1 and 2 are the three
        // messages below.
        hub.Enviados.Clear();

        mc.SendMyUpdate(new Vector3(1.5f, -2f, 3.25f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), 850f, -12.5f, 77f, true, false, true, false, 31.5f);
        mc.SendMyScene(14, 3);
        mc.SendMyStart(5, 7, 300, 11000);

        var (_, fiableU, u) = hub.Enviados[0];
        Assert.False(fiableU);
        // Two header bytes, ten floats (40), four one-byte flags, then the counter and the speed
        // as floats: 2 + 40 + 4 + 8 = 54.
        Assert.Equal(54, u.Length);
        Assert.Equal(new byte[] { 1, 0x55 }, u[..2]);
        // Float k sits at 2 + 4k, so the position starts at 2, the rotation at 14, motor torque at
        // 30, steering at 34 and health at 38.
        Assert.Equal(new[] { 1.5f, -2f, 3.25f, 0.1f, 0.2f, 0.3f, 0.9f, 850f, -12.5f, 77f }, Enumerable.Range(0, 10).Select(k => F(u, 2 + 4 * k)));
        Assert.Equal(new byte[] { 1, 0, 1, 0 }, u[42..46]);
        Assert.Equal(1f, F(u, 46));
        Assert.Equal(31.5f, F(u, 50));

        var (_, fiableC, c) = hub.Enviados[1];
        Assert.True(fiableC);
        // After the two header bytes come two little-endian integers: scene 14 at offset 2 and
        // route 3 at offset 6.
        Assert.Equal(new byte[] { 1, 0x43, 14, 0, 0, 0, 3, 0, 0, 0 }, c);
        Assert.Equal(3, mc.rutaElegida);

        var (_, fiableS, s) = hub.Enviados[2];
        Assert.True(fiableS);
        Assert.Equal(18, s.Length);
        Assert.Equal(new byte[] { 1, 0x53 }, s[..2]);
        // 300 and 11000 do not fit in one byte, so they would expose a field written too narrow.
        Assert.Equal(new[] { 5, 7, 300, 11000 }, new[] { I(s, 2), I(s, 6), I(s, 10), I(s, 14) });
    }

    [Fact]
    public void el_contador_de_updates_empieza_en_1_en_cada_sala()
    {
        using var w = new TestWorld();
        var (mc, hub, otro) = EnSala(w);
        hub.Enviados.Clear();
        mc.SendMyUpdate(Vector3.Zero, Quaternion.Identity, 0, 0, 1, false, false, false, false, 0);
        mc.SendMyUpdate(Vector3.Zero, Quaternion.Identity, 0, 0, 1, false, false, false, false, 0);
        Assert.Equal(new[] { 1f, 2f }, hub.Enviados.Select(e => F(e.datos, 46)));

        mc.leaveRoom();
        w.Frames(1);
        Assert.Contains("We have left the room. We should probably perform some clean-up tasks.", w.Log);
        // The other player leaves too, so the second search forms a new room instead of meeting
        // the old one.
        otro.SalirSala();
        mc.startMatchMacking2Players();
        otro.BuscarPartidaRapida(1, 0);
        w.Frames(1);
        hub.Enviados.Clear();
        mc.SendMyUpdate(Vector3.Zero, Quaternion.Identity, 0, 0, 1, false, false, false, false, 0);
        // Two updates went out in the first room, so a counter that carried on would read 3 here.
        Assert.Equal(1f, F(hub.Enviados[0].datos, 46));
    }

    /// <summary>
    /// With a repeated id the last index wins: a, b, a gives 2. An absent id gives 0, the same as
    /// the first participant, so 0 alone does not prove that the id is in the room.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "c", 2)]
    [InlineData(new[] { "a", "b", "a" }, "a", 2)]
    [InlineData(new[] { "a", "b" }, "zz", 0)]
    [InlineData(new string[0], "a", 0)]
    public void getPosition_da_el_indice_del_participante_y_0_si_no_esta(string[] sala, string id, int esperado)
    {
        using var w = new TestWorld();
        var mc = MultiplayerController.Instance;
        mc.participantes = sala.ToList();
        Assert.Equal(esperado, mc.getPosition(id));
    }

    /// <summary>
    /// A valid update that the broken cases alter in one respect. Its x of 5 differs from the
    /// controller's initial zero position, so an accepted message can be told from an ignored one.
    /// </summary>
    static byte[] Update(float numMensaje = 1, float x = 5)
    {
        var b = new List<byte>();
        MensajesSala.EscribirUpdate(b, new MensajeUpdate { pos = new Vector3(x, 0, 0), rot = Quaternion.Identity, dureza = 50, numMensaje = numMensaje });
        return b.ToArray();
    }

    /// <summary>
    /// Writes into a copy, so calls can be nested to change two fields.
    /// </summary>
    static byte[] Con(byte[] b, int offset, float v) { var c = b.ToArray(); BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(offset), v); return c; }

    /// <summary>
    /// The offsets follow the update layout: 2 and 6 are position x and y, 22 and 26 rotation z and
    /// w. The identity rotation is (0, 0, 0, 1), so setting w to zero leaves a quaternion of zero
    /// length, which must be refused although its numbers are finite.
    /// </summary>
    public static TheoryData<string, byte[]> Rotos => new()
    {
        { "U de 53 bytes", Update()[..53] },
        { "U de 55 bytes", Update().Append((byte)0).ToArray() },
        { "S de 10 bytes", new byte[] { 1, 0x53, 1, 0, 0, 0, 2, 0, 0, 0 } },
        { "un solo byte", new byte[] { 1 } },
        { "tipo desconocido", Update().Select((x, i) => i == 1 ? (byte)0x58 : x).ToArray() },
        { "posición NaN", Con(Update(), 2, float.NaN) },
        { "rotación infinita", Con(Update(), 26, float.PositiveInfinity) },
        { "par motor NaN", Con(Update(), 30, float.NaN) },
        { "contador NaN", Con(Update(), 46, float.NaN) },
        { "velocidad −∞", Con(Update(), 50, float.NegativeInfinity) },
        { "posición fuera de todo mapa", Con(Update(), 6, 1e30f) },
        { "rotación nula", Con(Con(Update(), 26, 0), 22, 0) },
        { "salud enorme", Con(Update(), 38, 3e38f) },
        { "escena que no es un mapa online", new byte[] { 1, 0x43, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { "ruta fuera de 0..3", new byte[] { 1, 0x43, 12, 0, 0, 0, 9, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Rotos))]
    public void un_mensaje_mal_formado_se_ignora(string caso, byte[] datos)
    {
        using var w = new TestWorld();
        var mc = MultiplayerController.Instance;
        int escena = SceneManager.ActiveScene;
        mc.OnRealTimeMessageReceived(true, "x", datos);
        // Two frames give a wrongly accepted scene or start the chance to act before the checks.
        w.Frames(2);
        Assert.True(mc.posicion == Vector3.Zero, caso);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("Recibimos el start de") || l.StartsWith("Cargamos la escena"));
        Assert.Equal(escena, SceneManager.ActiveScene);
        // The same controller still takes a good update.
        mc.OnRealTimeMessageReceived(false, "x", Update());
        Assert.Equal(new Vector3(5, 0, 0), mc.posicion);
    }

    [Fact]
    public void un_start_repetido_sustituye_al_que_espera_sin_amontonarlos()
    {
        using var w = new TestWorld();
        var mc = MultiplayerController.Instance;
        var b = new List<byte>();
        MensajesSala.EscribirStart(b, 1, 2, 100, 2000);
        for (int i = 0; i < 50; i++) mc.OnRealTimeMessageReceived(true, "x", b.ToArray());
        mc.OnRealTimeMessageReceived(true, "y", b.ToArray());
        w.Frames(1);
        // Fifty starts from x leave one pending delivery and the start from y adds another, so the
        // count follows senders, not messages. Leaving the room then empties it at once, with no
        // frame needed.
        Assert.Equal(2, mc.entregasPendientes);
        mc.leaveRoom();
        Assert.Equal(0, mc.entregasPendientes);
    }
}
