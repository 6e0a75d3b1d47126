/*
 * Checks how piece values turn into car statistics and how the model classes fill their fields
 * from their constructors. The conversion test pins single values, and the totals test builds a
 * whole car from pieces to show that the same conversions run piece by piece. The rest cover the
 * order of piece lookups, the defaults of the shorter constructors and the order of the price
 * arguments.
 */
namespace Carretera.Tests.Model;

public class ConversionesTests
{
    /// <summary>
    /// The rows sit on both sides of a step. Power fits a factor of 0.33: 3 gives 0.99 and so 0, 4
    /// gives 1.32 and so 1. Stability fits 0.015: 66 gives 0.99 and so 0, 67 gives 1.005 and so 1.
    /// </summary>
    [Theory]
    [InlineData("potencia", 3, 0)]
    [InlineData("potencia", 4, 1)]
    [InlineData("potencia", 200, 66)]
    [InlineData("freno", 1, 3)]
    [InlineData("freno", 200, 666)]
    [InlineData("velMax", 9, 0)]
    [InlineData("velMax", 10, 1)]
    [InlineData("manejo", 7, 1)]
    [InlineData("estabilidad", 66, 0)]
    [InlineData("estabilidad", 67, 1)]
    [InlineData("estabilidad", 200, 3)]
    [InlineData("dureza", 6, 0)]
    [InlineData("dureza", 200, 33)]
    public void Conversions_truncate_instead_of_rounding(string estadistica, int valor, int esperado)
    {
        // Hardness is the default arm, so a misspelt name in a new row would be tested as
        // hardness.
        int resultado = estadistica switch
        {
            "potencia" => ValoresGenericos.convertirValorAPotencia(valor),
            "freno" => ValoresGenericos.convertirValorAFreno(valor),
            "velMax" => ValoresGenericos.convertirValorAVelMax(valor),
            "manejo" => ValoresGenericos.convertirValorAManejo(valor),
            "estabilidad" => ValoresGenericos.convertirValorAEstabilidad(valor),
            _ => ValoresGenericos.convertirValorADureza(valor),
        };
        Assert.Equal(esperado, resultado);
    }

    /// <summary>
    /// The meaning of s1, s2 and s3 depends on the kind: s1 is power for a gearbox or an engine,
    /// but hardness for a body. After the rarity come sale price, installation price, installation
    /// time and the installed mark.
    /// </summary>
    static Componente Pieza(clavePatron clave, int s1, int s2, int s3, int venta = 0) => clave switch
    {
        clavePatron.CajaCambios => new CajaCambios(1, clave, s1, s2, s3, rarezaOpciones.Comun, venta, 0, 0, 1),
        clavePatron.Carroceria => new Carroceria(1, clave, s1, s2, s3, rarezaOpciones.Comun, venta, 0, 0, 1),
        clavePatron.Frenos => new Frenos(1, clave, s1, s2, s3, rarezaOpciones.Comun, venta, 0, 0, 1),
        clavePatron.Motor => new Motor(1, clave, s1, s2, s3, rarezaOpciones.Comun, venta, 0, 0, 1),
        clavePatron.Suspension => new Suspension(1, clave, s1, s2, s3, rarezaOpciones.Comun, venta, 0, 0, 1),
        _ => new Transmision(1, clave, s1, s2, s3, rarezaOpciones.Comun, venta, 0, 0, 1),
    };

    [Fact]
    public void Car_totals_convert_each_piece_on_its_own_before_adding()
    {
        using var world = new TestWorld();
        // Power from gearbox 0, engine 100, transmission 200; stability 66 on body, suspension and brakes.
        var piezas = new Dictionary<clavePatron, Componente>
        {
            [clavePatron.CajaCambios] = Pieza(clavePatron.CajaCambios, 0, 1, 10, venta: 100),
            [clavePatron.Carroceria] = Pieza(clavePatron.Carroceria, 6, 66, 10, venta: 200),
            [clavePatron.Frenos] = Pieza(clavePatron.Frenos, 1, 7, 66),
            [clavePatron.Motor] = Pieza(clavePatron.Motor, 100, 10, 6),
            [clavePatron.Suspension] = Pieza(clavePatron.Suspension, 6, 7, 66),
            [clavePatron.Transmision] = Pieza(clavePatron.Transmision, 7, 200, 1, venta: 300),
        };
        // The lookup ignores the id and picks by kind alone, so the ids of 1 have no effect on the
        // totals.
        var coche = new CocheBD(4, nombreModelos.SEDAN, coloresCoches.Rojo, 1, 1, 1, 1, 1, 1, 0, (k, _) => piezas[k]);

        // The first number in each sum is the model's base value, the others are the converted
        // pieces.
        Assert.Equal(600 + 0 + 33 + 66, coche.getPotenciaTotal());
        Assert.Equal(11000 + 3 + 3 + 3, coche.getFrenoTotal());
        Assert.Equal(180 + 1 + 1 + 1, coche.getVelMaxTotal());
        Assert.Equal(160 + 1 + 1 + 1, coche.getManejoTotal());
        // Three pieces of 66 convert to 0 each, so the base 10 stays. Adding first would give 198,
        // which converts to 2 and makes 12.
        Assert.Equal(10, coche.getEstabilidadTotal());
        // Same idea with three hardness values of 6, each of which converts to 0.
        Assert.Equal(100, coche.getDurezaTotal());
        Assert.Equal(2500 + 100 + 200 + 300, coche.getPrecioTotal());
    }

    [Fact]
    public void Full_car_constructor_looks_pieces_up_by_kind_and_id_in_order()
    {
        var pedidas = new List<(clavePatron, int)>();
        var coche = new CocheBD(1, nombreModelos.VAN, coloresCoches.Gris, 11, 12, 13, 14, 15, 16, 1,
            (k, id) => { pedidas.Add((k, id)); return Pieza(k, 0, 0, 0); });

        // The ids all differ and the list is compared in sequence, so a swapped id or a changed
        // order of lookups fails.
        Assert.Equal(new[] { (clavePatron.CajaCambios, 11), (clavePatron.Carroceria, 12), (clavePatron.Frenos, 13),
            (clavePatron.Motor, 14), (clavePatron.Suspension, 15), (clavePatron.Transmision, 16) }, pedidas);
        Assert.Equal(1, coche.Instalando);
        Assert.IsType<Transmision>(coche.transmision);
    }

    [Fact]
    public void Short_forms_leave_installation_values_and_division_points_at_zero()
    {
        var motor = new Motor(7, clavePatron.Motor, 1, 2, 3, rarezaOpciones.Unico, 400, 1);
        Assert.Equal((0, 0, 400, 1), (motor.getPrecioInstalacion(), motor.getTiempoInstalacion(), motor.getPrecioVenta(), motor.getInstalada()));

        var coche = new CocheBD(3, nombreModelos.TAXI, coloresCoches.Rosa, 1, 2, 3, 4, 5, 6);
        Assert.Equal((3, 0, 6), (coche.Id, coche.Instalando, coche.IdTransmision));
        // The short form gets no lookup function, so it keeps the piece ids but holds no piece
        // objects.
        Assert.Null(coche.motor);

        var jugador = new Jugador(2, 300, 40, 5, 3, 1);
        Assert.Equal(0, jugador.puntosDivision);
        Assert.Equal((2, 300, 40, 5, 3, 1), (jugador.Nivel, jugador.Monedas, jugador.Piezas, jugador.Experiencia, jugador.PlazasGaraje, jugador.VersionBD));
    }

    [Fact]
    public void Base_and_piece_constructors_put_sale_and_installation_prices_in_their_own_fields()
    {
        // The base takes installation before sale, the piece kinds sale before installation.
        var b = new Componente(5, clavePatron.Frenos, rarezaOpciones.Raro, 200, 150, 1, 0);
        var f = new Frenos(5, clavePatron.Frenos, 1, 2, 3, rarezaOpciones.Raro, 150, 200, 1, 0);
        // The two prices differ on purpose; with equal ones a swap would go unseen.
        Assert.Equal((200, 150), (b.getPrecioInstalacion(), b.getPrecioVenta()));
        Assert.Equal((200, 150), (f.getPrecioInstalacion(), f.getPrecioVenta()));
    }
}
