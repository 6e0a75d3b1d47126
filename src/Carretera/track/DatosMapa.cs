using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>A map as written in assets/maps: roads, water, walls, scenery, routes, light and air.</summary>
public sealed class DatosMapa
{
    public string nombre = "";
    public int semilla = 1;
    /// <summary>Half the side of the square the map occupies; walls stand on its edge.</summary>
    public float extension = 450;
    public LuzMapa luz = new();
    public SueloMapa suelo = new();
    public List<CarreteraMapa> carreteras = new();
    public List<AguaMapa> agua = new();
    public List<MuroMapa> muros = new();
    public List<HileraMapa> hileras = new();
    public List<GrupoMapa> grupos = new();
    public List<ObjetoMapa> objetos = new();
    public List<RutaMapa> rutas = new();
    public List<CircuitoMapa> trafico = new();

    static readonly JsonSerializerOptions Opciones = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static DatosMapa Leer(string json)
    {
        var d = JsonSerializer.Deserialize<DatosMapa>(json, Opciones) ?? throw new FormatException("empty map file");
        d.Validar();
        return d;
    }

    /// <summary>Reads map <paramref name="mapa"/> of the map table from the assets folder.</summary>
    public static DatosMapa Cargar(int mapa)
    {
        var ficha = MapasEscenas.De(mapa) ?? throw new FileNotFoundException("the map table has no map " + mapa.ToString(CultureInfo.InvariantCulture));
        return Leer(File.ReadAllText(Ruta(ficha)));
    }

    /// <summary>Where the file of a map of the table is.</summary>
    public static string Ruta(FichaMapa ficha) => Paths.Asset(Path.Combine("maps", ficha.archivo));

    /// <summary>Refuses what the builder could not make sense of, naming the part at fault.</summary>
    public void Validar()
    {
        RangosMapa.Comprobar(this);
        for (int i = 0; i < carreteras.Count; i++)
        {
            var c = carreteras[i];
            if (!TiposCarretera.Contains(c.tipo)) throw new FormatException($"map '{nombre}': road {i} is of kind '{c.tipo}', not one of {string.Join(", ", TiposCarretera)}");
            float largo = 0;
            for (int k = 1; k < c.puntos.Count; k++) largo += MathF.Sqrt(MathF.Pow(c.puntos[k][0] - c.puntos[k - 1][0], 2) + MathF.Pow(c.puntos[k][1] - c.puntos[k - 1][1], 2));
            if (largo > RangosMapa.LargoMaximo) throw new FormatException($"map '{nombre}': road {i} is {largo:0} m long, more than {RangosMapa.LargoMaximo} m");
        }
        if (!SuperficiesMapa.Suelos.ContainsKey(suelo.tipo)) throw new FormatException($"map '{nombre}': the ground is of kind '{suelo.tipo}', not one of {string.Join(", ", SuperficiesMapa.Suelos.Keys)}");
        foreach (var r in rutas)
        {
            if (r.carretera < 0 || r.carretera >= carreteras.Count) throw new FormatException($"map '{nombre}': route {r.posicion} names road {r.carretera}, which does not exist");
            if (r.inicio >= carreteras[r.carretera].puntos.Count) throw new FormatException($"map '{nombre}': route {r.posicion} starts at point {r.inicio} of road {r.carretera}, which has {carreteras[r.carretera].puntos.Count}");
        }
        foreach (var t in trafico)
            if (t.carretera < 0 || t.carretera >= carreteras.Count) throw new FormatException($"map '{nombre}': traffic names road {t.carretera}, which does not exist");
        foreach (var h in hileras)
        {
            if (h.carretera < 0 || h.carretera >= carreteras.Count) throw new FormatException($"map '{nombre}': a row of scenery names road {h.carretera}, which does not exist");
            if (!EscenarioMapa.Conoce(h.tipo)) throw new FormatException($"map '{nombre}': a row of scenery is of kind '{h.tipo}', which the builder does not know");
        }
        foreach (var g in grupos)
        {
            if (!EscenarioMapa.Conoce(g.tipo)) throw new FormatException($"map '{nombre}': a group of scenery is of kind '{g.tipo}', which the builder does not know");
            // a fine grid over a wide rectangle is millions of objects: refused before a single one is placed
            double celdas = g.rejilla > 0 ? Math.Ceiling(g.tamano[0] / g.rejilla) * Math.Ceiling(g.tamano[1] / g.rejilla) : 0;
            if (celdas > RangosMapa.CeldasMaximas) throw new FormatException($"map '{nombre}': a group of scenery on a grid of {g.rejilla} m has {celdas:0} cells, more than {RangosMapa.CeldasMaximas}");
        }
        foreach (var o in objetos)
            if (!EscenarioMapa.Conoce(o.tipo)) throw new FormatException($"map '{nombre}': an object is of kind '{o.tipo}', which the builder does not know");
    }

    /// <summary>Kinds of road: an open road with shoulders, or a town street with kerbstones, pavements and crossings.</summary>
    public static readonly string[] TiposCarretera = { "carretera", "calle" };

    /// <summary>"#RRGGBB" to a colour; anything else is grey, so a typo shows instead of failing.</summary>
    public static Color ColorDe(string hex)
    {
        if (hex != null && hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return new Color(0.5f, 0.5f, 0.5f);
    }
}

public sealed class LuzMapa
{
    /// <summary>Sun elevation and heading in degrees.</summary>
    public float solAltura = 45, solRumbo = 30;
    public float solIntensidad = 1;
    public string colorSol = "#FFEEDD", ambiente = "#5A6478", cielo = "#3D62A0", horizonte = "#B4BDD2", niebla = "#A0ADC6";
    public float nieblaInicio = 90, nieblaFin = 380;
    /// <summary>Lamps, windows and headlights glow (dusk and night maps).</summary>
    public bool lucesEncendidas;
}

public sealed class SueloMapa
{
    /// <summary>What the ground is made of away from roads, snow and rock (see <see cref="SuperficiesMapa.Suelos"/>).</summary>
    public string tipo = "hierba";
    public string color = "#5C8C4A", color2 = "#6B9954";
    /// <summary>Colour of the ground above <see cref="alturaNieve"/> (none when empty).</summary>
    public string nieve = "";
    public float alturaNieve = 1e6f;
    public float altura = 0;
    /// <summary>Height of the hills away from the roads.</summary>
    public float relieve = 0;
    /// <summary>Distance from a road over which the ground climbs to its full relief.</summary>
    public float transicion = 60;
    /// <summary>Colour of a sand beach along the water (none when empty), and how far it reaches from the water's edge.</summary>
    public string playa = "";
    public float anchoPlaya = 0;
}

public sealed class CarreteraMapa
{
    public string nombre = "";
    /// <summary>"carretera" (shoulders) or "calle" (kerbstones and pavements, crossings at the junctions).</summary>
    public string tipo = "carretera";
    public float ancho = 12;
    /// <summary>Width and colour of each pavement of a town street.</summary>
    public float anchoAcera = 3;
    public string colorAcera = "#A39F96";
    public bool cerrada = true;
    /// <summary>Centre-line points: x, z, height (optional), banking in degrees with the right edge up (optional).</summary>
    public List<float[]> puntos = new();
    public string linea = "#F0F0E6";
    public string lineaCentral = "#F2C230";
    public string asfalto = "#3A3C42";
    /// <summary>Racing kerbs where a race route bends on this road.</summary>
    public bool bordillos = true;
    /// <summary>Guard rails: side (−1 left, 1 right) and the stretch, as fractions of the road's length.</summary>
    public List<BarreraMapa> barreras = new();
}

public sealed class BarreraMapa
{
    public int lado = 1;
    public float desde = 0, hasta = 1;
}

public sealed class AguaMapa
{
    public float[] centro = { 0, 0 };
    public float[] tamano = { 100, 100 };
    public float nivel = -1.5f;
    public string color = "#2C8C96";
}

public sealed class MuroMapa
{
    public float[] desde = { 0, 0 }, hasta = { 10, 0 };
    public float alto = 1.2f, grosor = 1f;
    public string color = "#9A9A94";
}

/// <summary>Objects of one kind in a row beside a road.</summary>
public sealed class HileraMapa
{
    public string tipo = "arbol";
    public int carretera;
    public int lado = 1;
    public float distancia = 14, cada = 20;
    public float desde = 0, hasta = 1;
    /// <summary>Random sideways and along-the-road shift, metres.</summary>
    public float desorden = 2;
    public float[] alto = { 6, 12 };
    public float[] ancho = { 8, 14 };
    public List<string> colores = new();
}

/// <summary>Objects of one kind scattered over a rectangle, keeping clear of roads and water.</summary>
public sealed class GrupoMapa
{
    public string tipo = "arbol";
    public float[] centro = { 0, 0 }, tamano = { 100, 100 };
    public int cantidad = 20;
    /// <summary>Set cells instead of random places (containers in stacks, warehouses in blocks).</summary>
    public float rejilla;
    public float[] alto = { 6, 12 };
    public float[] ancho = { 8, 14 };
    public List<string> colores = new();
}

public sealed class ObjetoMapa
{
    public string tipo = "senal";
    public float[] posicion = { 0, 0 };
    public float giro;
    public float[] tamano = { 4, 4, 4 };
    public string color = "#CCCCCC";
}

/// <summary>A race route: a stretch of a road from a point, in one direction.</summary>
public sealed class RutaMapa
{
    public int posicion;
    public int carretera;
    /// <summary>Index of the centre-line point where the grid stands.</summary>
    public int inicio;
    /// <summary>Direction along the road's points: 1 forward, −1 backward.</summary>
    public int sentido = 1;
    /// <summary>Share of a closed road's length the route covers (the grid never sits on the finish).</summary>
    public float longitud = 0.85f;
    public int puertas = 8;
}

/// <summary>Traffic on a road, in its right lane, in one direction: round a closed road, end to end along an open one.</summary>
public sealed class CircuitoMapa
{
    public int carretera;
    public int sentido = 1;
    public int coches = 4;
}
