using Carretera.Engine;

namespace Carretera.Race;

/// <summary>
/// The player's best ghosts in the data folder, one small file per route and car model. A file that cannot
/// be read, is damaged or belongs elsewhere is left alone and logged; the route then simply has no ghost.
/// </summary>
public static class AlmacenFantasmas
{
    public const string Carpeta = "fantasmas";

    public static string Ruta(int mapa, int ruta, nombreModelos modelo) =>
        Path.Combine(Paths.DataFolder, Carpeta, "mapa" + mapa + "_ruta" + ruta + "_" + modelo.ToString().ToLowerInvariant() + ".fantasma");

    /// <summary>The ghost kept for the route and model, or null when there is none that can be used.</summary>
    public static Fantasma Leer(int mapa, int ruta, nombreModelos modelo)
    {
        string archivo = Ruta(mapa, ruta, modelo);
        byte[] datos;
        try
        {
            if (!File.Exists(archivo)) return null;
            datos = File.ReadAllBytes(archivo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ghost " + archivo + " could not be read (" + e.Message + "); racing without it");
            return null;
        }
        var f = FormatoFantasma.Leer(datos, out string motivo);
        if (f == null) { Debug.LogWarning("ghost " + archivo + " ignored: " + motivo); return null; }
        if (f.mapa != mapa || f.ruta != ruta || f.modelo != modelo)
        {
            Debug.LogWarning("ghost " + archivo + " ignored: it holds map " + f.mapa + " route " + f.ruta + " with a " + f.modelo);
            return null;
        }
        return f;
    }

    /// <summary>Keeps a ghost in place of the route's and model's old one, whole or not at all; false (logged) when it could not be written.</summary>
    public static bool Guardar(Fantasma f)
    {
        string archivo = Ruta(f.mapa, f.ruta, f.modelo);
        string temporal = archivo + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(archivo));
            File.WriteAllBytes(temporal, FormatoFantasma.Escribir(f));
            File.Move(temporal, archivo, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ghost " + archivo + " could not be written (" + e.Message + ")");
            try { File.Delete(temporal); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
