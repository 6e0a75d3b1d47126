using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Track;

/// <summary>The menu's map pictures are kept in the data folder and read back while their map file is the same.</summary>
public class PlanoMapaTests
{
    static byte[] Pixeles(int mapa)
    {
        var it = PlanoMapa.Esperar();
        while (it.MoveNext()) { }
        return Pictures.Get(Pictures.Find("plano_mapa_" + mapa)).Rgba;
    }

    // A copy of the shipped assets whose map files the test may change.
    static string Assets()
    {
        var destino = Path.Combine(Path.GetTempPath(), "carretera-assets-" + Guid.NewGuid().ToString("N"));
        var origen = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var f in Directory.GetFiles(origen, "*", SearchOption.AllDirectories))
        {
            var a = Path.Combine(destino, Path.GetRelativePath(origen, f));
            Directory.CreateDirectory(Path.GetDirectoryName(a)!);
            File.Copy(f, a);
        }
        return destino;
    }

    /// <summary>One start of the game on a data folder whose kept pictures outlive the start (a test world's folder does not).</summary>
    static void Arranque(string assets, string guardados, Action<TestWorld, string> prueba)
    {
        using var w = new TestWorld();
        Paths.AssetsFolder = assets;
        var carpeta = Path.Combine(w.DataDir, PlanoMapa.Carpeta);
        Directory.CreateDirectory(carpeta);
        foreach (var f in Directory.GetFiles(guardados)) File.Copy(f, Path.Combine(carpeta, Path.GetFileName(f)));
        prueba(w, carpeta);
        foreach (var f in Directory.GetFiles(carpeta)) File.Copy(f, Path.Combine(guardados, Path.GetFileName(f)), true);
    }

    [Fact]
    public void A_kept_picture_is_read_back_while_its_map_is_unchanged_and_drawn_again_when_the_map_or_the_kept_file_changes()
    {
        var assets = Assets();
        var guardados = Path.Combine(Path.GetTempPath(), "carretera-planos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(guardados);
        string Fichero(string carpeta) => Path.Combine(carpeta, Path.GetFileNameWithoutExtension(DatosMapa.Ruta(MapasEscenas.De(1))) + ".plano");
        try
        {
            byte[] dibujado = null, kept = null;
            Arranque(assets, guardados, (w, carpeta) =>
            {
                dibujado = Pixeles(1);
                Assert.True(File.Exists(Fichero(carpeta)), "the picture was not kept");
                // pixels changed behind the game's back show that the kept file is the one read next time
                kept = File.ReadAllBytes(Fichero(carpeta));
                kept[^1] ^= 0xFF;
                File.WriteAllBytes(Fichero(carpeta), kept);
            });
            Arranque(assets, guardados, (w, carpeta) => Assert.Equal(kept[^1], Pixeles(1)[^1]));

            // The map file changes: its picture is drawn anew and kept again.
            File.AppendAllText(DatosMapa.Ruta(MapasEscenas.De(1)), "\n");
            Arranque(assets, guardados, (w, carpeta) =>
            {
                Assert.Equal(dibujado, Pixeles(1));
                Assert.NotEqual(kept, File.ReadAllBytes(Fichero(carpeta)));
                // cut short, as by a full disk
                File.WriteAllBytes(Fichero(carpeta), kept[..100]);
            });

            // A damaged kept file is named in the log and drawn again.
            Arranque(assets, guardados, (w, carpeta) =>
            {
                Assert.Equal(dibujado, Pixeles(1));
                Assert.Contains(w.Log, l => l.Contains("kept map picture") && l.Contains("damaged"));
            });
        }
        finally
        {
            try { Directory.Delete(assets, true); } catch (IOException) { }
            try { Directory.Delete(guardados, true); } catch (IOException) { }
        }
    }
}
