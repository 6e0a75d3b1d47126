using Carretera.Engine;

namespace Carretera.Tests.Engine;

/// <summary>The log file on a disk that fills up and frees again.</summary>
[Collection(RegistroCollection.Name)]
public class LogTests
{
    /// <summary>A file on a disk that is full while <see cref="Lleno"/> is set: writes fail as the runtime reports it, after taking <see cref="Cabe"/> bytes.</summary>
    sealed class DiscoLleno : MemoryStream
    {
        public bool Lleno = true;
        public int Cabe;
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (!Lleno) { base.Write(buffer); return; }
            base.Write(buffer[..Math.Min(Cabe, buffer.Length)]);
            throw new IOException("No space left on device : 'log.txt'", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28);
        }
        public string Texto => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Lines_the_full_disk_cannot_take_are_dropped_and_counted_once_when_it_has_room_again(int cabe)
    {
        var disco = new DiscoLleno { Cabe = cabe };
        var marca = Guid.NewGuid().ToString("N");
        try
        {
            Debug.OpenFile("log.txt", _ => disco);
            Debug.Log(marca + " perdida 1");
            Debug.Log(marca + " perdida 2");
            Assert.Equal("", disco.Texto);

            disco.Lleno = false;
            Debug.Log(marca + " vuelve");
            Debug.Log(marca + " sigue");
            var lineas = disco.Texto.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

            // Other tests log at the same time, so more lines may have been lost; the count says at least ours.
            var aviso = Assert.Single(lineas, l => l.Contains("of the log could not be written"));
            Assert.Matches(@"^Warning: \d+ lines of the log could not be written \(the disk is full\)$", aviso);
            Assert.True(int.Parse(aviso.Split(' ')[1]) >= 2, aviso);
            Assert.Equal(0, Array.IndexOf(lineas, aviso));
            Assert.DoesNotContain(lineas, l => l.Contains(marca + " perdida"));
            Assert.True(Array.IndexOf(lineas, marca + " vuelve") < Array.IndexOf(lineas, marca + " sigue"));
        }
        finally { Debug.OpenFile(null); }
    }

    [Fact]
    public void Closing_the_log_on_a_full_disk_does_not_throw()
    {
        var disco = new DiscoLleno();
        Debug.OpenFile("log.txt", _ => disco);
        Debug.Log("sin sitio");
        Debug.OpenFile(null);
        Assert.Equal("", disco.Texto);
    }
}
