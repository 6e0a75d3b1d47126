using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Carretera.Track;

/// <summary>
/// The range of every number in a map file, and of the length of every list. A value outside it (an
/// infinity, a negative width, a count beyond sense) makes the map damaged: the scene says so instead
/// of hanging on a billion chunks or falling apart on a point with one coordinate.
/// </summary>
public static class RangosMapa
{
    public readonly record struct Rango(double min, double max);

    /// <summary>Keys are paths in the file with list indices left out; "#" is a list's length.</summary>
    public static readonly IReadOnlyDictionary<string, Rango> Tabla = new Dictionary<string, Rango>
    {
        ["semilla"] = new(int.MinValue, int.MaxValue),
        ["extension"] = new(100, 1000),
        ["luz.solAltura"] = new(-10, 90),
        ["luz.solRumbo"] = new(-720, 720),
        ["luz.solIntensidad"] = new(0, 4),
        ["luz.nieblaInicio"] = new(0, 5000),
        ["luz.nieblaFin"] = new(1, 10000),
        // a snow line far above every hill is how a map says it has no snow
        ["suelo.alturaNieve"] = new(-1000, 1e6),
        ["suelo.altura"] = new(-200, 500),
        ["suelo.relieve"] = new(0, 300),
        ["suelo.transicion"] = new(1, 1000),
        ["suelo.anchoPlaya"] = new(0, 200),
        ["carreteras#"] = new(1, 64),
        ["carreteras[].ancho"] = new(3, 40),
        ["carreteras[].anchoAcera"] = new(0.5, 10),
        ["carreteras[].puntos#"] = new(2, 500),
        ["carreteras[].puntos[]#"] = new(2, 4),
        ["carreteras[].puntos[][0]"] = new(-2000, 2000),
        ["carreteras[].puntos[][1]"] = new(-2000, 2000),
        ["carreteras[].puntos[][2]"] = new(-200, 1000),
        ["carreteras[].puntos[][3]"] = new(-30, 30),
        ["carreteras[].barreras#"] = new(0, 64),
        ["carreteras[].barreras[].lado"] = new(-1, 1),
        ["carreteras[].barreras[].desde"] = new(0, 1),
        ["carreteras[].barreras[].hasta"] = new(0, 1),
        ["agua#"] = new(0, 32),
        ["agua[].centro#"] = new(2, 2),
        ["agua[].centro[]"] = new(-2000, 2000),
        ["agua[].tamano#"] = new(2, 2),
        ["agua[].tamano[]"] = new(1, 4000),
        ["agua[].nivel"] = new(-100, 500),
        ["muros#"] = new(0, 512),
        ["muros[].desde#"] = new(2, 2),
        ["muros[].desde[]"] = new(-2000, 2000),
        ["muros[].hasta#"] = new(2, 2),
        ["muros[].hasta[]"] = new(-2000, 2000),
        ["muros[].alto"] = new(0.1, 50),
        ["muros[].grosor"] = new(0.1, 20),
        ["hileras#"] = new(0, 128),
        ["hileras[].carretera"] = new(0, 63),
        ["hileras[].lado"] = new(-1, 1),
        ["hileras[].distancia"] = new(0, 500),
        ["hileras[].cada"] = new(2, 2000),
        ["hileras[].desde"] = new(0, 1),
        ["hileras[].hasta"] = new(0, 1),
        ["hileras[].desorden"] = new(0, 50),
        ["hileras[].alto#"] = new(1, 2),
        ["hileras[].alto[]"] = new(0.1, 300),
        ["hileras[].ancho#"] = new(1, 2),
        ["hileras[].ancho[]"] = new(0.1, 300),
        ["hileras[].colores#"] = new(0, 64),
        ["grupos#"] = new(0, 128),
        ["grupos[].centro#"] = new(2, 2),
        ["grupos[].centro[]"] = new(-2000, 2000),
        ["grupos[].tamano#"] = new(2, 2),
        ["grupos[].tamano[]"] = new(0, 4000),
        ["grupos[].cantidad"] = new(0, 5000),
        ["grupos[].rejilla"] = new(0, 500),
        ["grupos[].alto#"] = new(1, 2),
        ["grupos[].alto[]"] = new(0.1, 300),
        ["grupos[].ancho#"] = new(1, 2),
        ["grupos[].ancho[]"] = new(0.1, 300),
        ["grupos[].colores#"] = new(0, 64),
        ["objetos#"] = new(0, 2048),
        ["objetos[].posicion#"] = new(2, 2),
        ["objetos[].posicion[]"] = new(-2000, 2000),
        ["objetos[].giro"] = new(-3600, 3600),
        ["objetos[].tamano#"] = new(0, 3),
        ["objetos[].tamano[]"] = new(0, 500),
        ["rutas#"] = new(0, 4),
        ["rutas[].posicion"] = new(0, 3),
        ["rutas[].carretera"] = new(0, 63),
        ["rutas[].inicio"] = new(0, 499),
        ["rutas[].sentido"] = new(-1, 1),
        ["rutas[].longitud"] = new(0.1, 1),
        ["rutas[].puertas"] = new(1, 64),
        ["trafico#"] = new(0, 16),
        ["trafico[].carretera"] = new(0, 63),
        ["trafico[].sentido"] = new(-1, 1),
        ["trafico[].coches"] = new(0, 40),
    };

    /// <summary>Longest road, metres, measured through its points.</summary>
    public const float LargoMaximo = 40000;
    /// <summary>Most cells of one group of scenery laid on a grid.</summary>
    public const double CeldasMaximas = 20000;

    /// <summary>Throws a <see cref="FormatException"/> naming the first number, list or part that is missing or out of its range.</summary>
    public static void Comprobar(DatosMapa d)
    {
        foreach (var (clave, donde, valor) in Numeros(d, "", ""))
        {
            if (!Tabla.TryGetValue(clave, out var r)) throw new InvalidOperationException("map numbers: no range for " + clave);
            // written so that NaN is outside every range
            if (!(valor >= r.min && valor <= r.max))
                throw new FormatException($"map '{d.nombre}': {donde} is {valor.ToString(CultureInfo.InvariantCulture)}, outside {r.min.ToString(CultureInfo.InvariantCulture)}..{r.max.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>Every number of <paramref name="o"/> and every list length, with its key in the table and its place in the file.</summary>
    static IEnumerable<(string clave, string donde, double valor)> Numeros(object o, string clave, string donde)
    {
        foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            string c = clave.Length == 0 ? f.Name : clave + "." + f.Name, w = donde.Length == 0 ? f.Name : donde + "." + f.Name;
            var v = f.GetValue(o);
            if (f.FieldType == typeof(string) || f.FieldType == typeof(bool)) continue;
            if (v == null) throw new FormatException($"map: {w} is missing");
            foreach (var n in Valor(v, c, w)) yield return n;
        }
    }

    static IEnumerable<(string clave, string donde, double valor)> Valor(object v, string c, string w)
    {
        switch (v)
        {
            case float x: yield return (c, w, x); break;
            case int x: yield return (c, w, x); break;
            case string: break;
            case IList lista:
                yield return (c + "#", w + " (its length)", lista.Count);
                for (int i = 0; i < lista.Count; i++)
                {
                    var e = lista[i];
                    string ci = Tabla.ContainsKey($"{c}[{i}]") ? $"{c}[{i}]" : c + "[]", wi = $"{w}[{i}]";
                    if (e == null) throw new FormatException($"map: {wi} is missing");
                    if (e is string) continue;
                    foreach (var n in e is float or int or IList ? Valor(e, ci, wi) : Numeros(e, ci, wi)) yield return n;
                }
                break;
            default:
                foreach (var n in Numeros(v, c, w)) yield return n;
                break;
        }
    }
}
