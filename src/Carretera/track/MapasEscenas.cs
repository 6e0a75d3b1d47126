using System.Globalization;
using System.Text.Json;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>
/// The map table, read from assets/maps/mapas.json: one row per map with its file, names, opening
/// division and scene numbers. Menus, scenes, the online checks and the benchmarks all read it, so a
/// new map is a new row and a map file.
/// </summary>
public static class MapasEscenas
{
    public const string Archivo = "mapas.json";
    /// <summary>Map scenes are numbered from here up to <see cref="UltimaEscena"/>; below are start-up, tutorial, menu and loading screen.</summary>
    public const int PrimeraEscena = 4, UltimaEscena = 99;

    sealed class Tabla { public string carpeta; public List<FichaMapa> filas = new(); }
    static readonly WorldLocal<Tabla> tabla = new(() => new Tabla());

    /// <summary>Every map, in the table's order.</summary>
    public static IReadOnlyList<FichaMapa> Todos
    {
        get
        {
            var t = tabla.Value;
            string carpeta = Paths.AssetsFolder;
            if (t.carpeta != carpeta) { t.filas = Leer(Path.Combine(carpeta, "maps", Archivo)); t.carpeta = carpeta; }
            return t.filas;
        }
    }

    public static int numeroMapas => Todos.Count;

    /// <summary>Map <paramref name="mapa"/> (1 for the first row), or null.</summary>
    public static FichaMapa De(int mapa) => mapa >= 1 && mapa <= Todos.Count ? Todos[mapa - 1] : null;

    /// <summary>The map a scene shows, or null for a scene that is not a map's.</summary>
    public static FichaMapa DeEscena(int escena)
    {
        foreach (var f in Todos) if (f.Modo(escena) != null) return f;
        return null;
    }

    /// <summary>The scene of a map in a mode; a map or mode outside the game logs an error and gives the main menu.</summary>
    public static escenas escenaDe(int mapa, modoDeJuego modo)
    {
        var f = De(mapa);
        if (f == null)
        {
            Debug.LogError("there is no map " + mapa + "; going to the main menu");
            return escenas.escenaMenuPrincipal;
        }
        if (f.Escena(modo) is int n) return (escenas)n;
        Debug.LogError("there is no game mode " + (int)modo + "; going to the main menu");
        return escenas.escenaMenuPrincipal;
    }

    /// <summary>The map number a scene shows, or 0 for a scene that is not a map.</summary>
    public static int mapaDe(escenas escena) => DeEscena((int)escena)?.numero ?? 0;

    /// <summary>Whether a map scene is a free drive, an offline race or an online race (two players stand for both sizes); null for other scenes.</summary>
    public static modoDeJuego? modoDe(escenas escena) => DeEscena((int)escena)?.Modo((int)escena);

    /// <summary>Whether <paramref name="escena"/> is some map's online race.</summary>
    public static bool esOnline(int escena) => DeEscena(escena)?.online == escena;

    /// <summary>Reads the table; a row that cannot be used is logged and left out, a table that cannot be read leaves no maps.</summary>
    internal static List<FichaMapa> Leer(string archivo)
    {
        var filas = new List<FichaMapa>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(archivo), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError("the map table " + archivo + " could not be read (" + e.Message + "); no map can be played");
            return filas;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError("the map table " + archivo + " is not a list of maps; no map can be played");
                return filas;
            }
            var usadas = new HashSet<int>();
            int fila = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                fila++;
                var f = new FichaMapa { numero = filas.Count + 1 };
                string falta = Rellenar(f, e, usadas);
                if (falta != null) { Debug.LogError("map table row " + fila + " left out: " + falta); continue; }
                usadas.Add(f.libre); usadas.Add(f.carrera); usadas.Add(f.online);
                filas.Add(f);
            }
        }
        return filas;
    }

    // Fills the row from its JSON; what is wrong with it, or null.
    static string Rellenar(FichaMapa f, JsonElement e, HashSet<int> usadas)
    {
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!e.TryGetProperty("archivo", out var a) || a.ValueKind != JsonValueKind.String) return "no \"archivo\"";
        f.archivo = a.GetString();
        // only a file of the maps folder: the table cannot send the game reading elsewhere
        if (f.archivo.Length == 0 || Path.GetFileName(f.archivo) != f.archivo || f.archivo.Contains("..") || !f.archivo.EndsWith(".json", StringComparison.Ordinal))
            return "\"archivo\" must be a .json file name of the maps folder, not '" + f.archivo + "'";
        if (!e.TryGetProperty("nombre", out var n) || n.ValueKind != JsonValueKind.Object) return "no \"nombre\" by language";
        foreach (var p in n.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(p.Value.GetString())) f.nombre[p.Name] = p.Value.GetString();
        if (!f.nombre.ContainsKey("es")) return "no Spanish name";
        if (!e.TryGetProperty("division", out var d) || d.ValueKind != JsonValueKind.String
            || !Enum.TryParse<divisiones>(d.GetString(), false, out f.division) || !Enum.IsDefined(f.division) || int.TryParse(d.GetString(), out _))
            return "\"division\" must name a division (novato … dios_de_la_carretera)";
        foreach (var (clave, asignar) in new (string, Action<int>)[] { ("libre", v => f.libre = v), ("carrera", v => f.carrera = v), ("online", v => f.online = v) })
        {
            if (!e.TryGetProperty(clave, out var v) || !v.TryGetInt32(out int escena)) return "no scene number \"" + clave + "\"";
            if (escena < PrimeraEscena || escena > UltimaEscena)
                return "scene " + escena.ToString(CultureInfo.InvariantCulture) + " of \"" + clave + "\" is outside " + PrimeraEscena + "–" + UltimaEscena;
            if (usadas.Contains(escena)) return "scene " + escena.ToString(CultureInfo.InvariantCulture) + " of \"" + clave + "\" belongs to another map";
            asignar(escena);
        }
        if (f.libre == f.carrera || f.libre == f.online || f.carrera == f.online) return "its three scenes need three numbers";
        return null;
    }
}
