namespace Carretera.Model;

/// <summary>A piece's three statistics by name, in the order of the kind's declared fields, and the piece made from a pattern.</summary>
public static class PiezaNueva
{
    /// <summary>Names of the three statistics of a piece kind, in the order a new piece takes its drawn values.</summary>
    public static string[] estadisticas(clavePatron clave) => clave switch
    {
        clavePatron.CajaCambios => new[] { "potencia", "freno", "velmax" },
        clavePatron.Carroceria => new[] { "dureza", "estabilidad", "velmax" },
        clavePatron.Frenos => new[] { "freno", "manejo", "estabilidad" },
        clavePatron.Motor => new[] { "potencia", "velmax", "dureza" },
        clavePatron.Suspension => new[] { "dureza", "manejo", "estabilidad" },
        clavePatron.Transmision => new[] { "manejo", "potencia", "freno" },
        _ => Array.Empty<string>(),
    };

    /// <summary>The three raw values of a piece in the order of <see cref="estadisticas"/>.</summary>
    public static int[] valores(Componente p) => p switch
    {
        CajaCambios c => new[] { c.potencia, c.freno, c.velocidadMaxima },
        Carroceria c => new[] { c.dureza, c.estabilidad, c.velocidadMaxima },
        Frenos c => new[] { c.freno, c.manejo, c.estabilidad },
        Motor c => new[] { c.potencia, c.velocidadMaxima, c.dureza },
        Suspension c => new[] { c.dureza, c.manejo, c.estabilidad },
        Transmision c => new[] { c.manejo, c.potencia, c.freno },
        _ => new[] { 0, 0, 0 },
    };

    /// <summary>A piece of the pattern's kind, not installed, with the drawn values in the kind's order and the rarity's prices and time; null for a car pattern.</summary>
    public static Componente crear(Patron patron, IReadOnlyList<int> v)
    {
        var r = patron.rareza;
        int venta = ValoresGenericos.getPrecioPiezaPorRareza(r), instalacion = ValoresGenericos.getPrecioInstalacionPiezaPorRareza(r), horas = ValoresGenericos.getTiempoInstalacionPieza(r);
        var k = patron.clavePatron;
        return k switch
        {
            clavePatron.CajaCambios => new CajaCambios(k, v[0], v[1], v[2], r, venta, instalacion, horas, 0),
            clavePatron.Carroceria => new Carroceria(k, v[0], v[1], v[2], r, venta, instalacion, horas, 0),
            clavePatron.Frenos => new Frenos(k, v[0], v[1], v[2], r, venta, instalacion, horas, 0),
            clavePatron.Motor => new Motor(k, v[0], v[1], v[2], r, venta, instalacion, horas, 0),
            clavePatron.Suspension => new Suspension(k, v[0], v[1], v[2], r, venta, instalacion, horas, 0),
            clavePatron.Transmision => new Transmision(k, v[0], v[1], v[2], r, venta, instalacion, horas, 0),
            _ => null,
        };
    }

    /// <summary>Whether a pattern key makes a piece (1–6) rather than counting towards a car (7–14).</summary>
    public static bool esPieza(clavePatron clave) => clave >= clavePatron.CajaCambios && clave <= clavePatron.Transmision;

    /// <summary>A remaining time as h:mm:ss (1:05:03); whole days count as hours.</summary>
    public static string cuentaAtras(TimeSpan resto) =>
        ((long)resto.TotalHours).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + resto.Minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + resto.Seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
