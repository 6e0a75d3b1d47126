/*
 * Pins the game's fixed rules: division limits, prices, rarity tables, model values, message texts
 * and the date format. Most tests are tables of rows that call one ValoresGenericos method and
 * compare the result, with rows at the edges of each band and for values outside the enums. The
 * catalogue test also compares ValoresGenericos with ManagerModelos, which holds its own copy of
 * the model values, so a change in one must be weighed against the other.
 */
using Carretera.Engine;

namespace Carretera.Tests.Model;

public class ReglasTests
{
    /// <summary>
    /// A division starts exactly at its limit: 99 points are still novato, 100 are iniciado.
    /// Negative points count as the lowest division, and the highest one has no upper end.
    /// </summary>
    [Theory]
    [InlineData(-5, divisiones.novato)]
    [InlineData(0, divisiones.novato)]
    [InlineData(99, divisiones.novato)]
    [InlineData(100, divisiones.iniciado)]
    [InlineData(299, divisiones.iniciado)]
    [InlineData(300, divisiones.conocido)]
    [InlineData(600, divisiones.buscado)]
    [InlineData(900, divisiones.perseguido)]
    [InlineData(1300, divisiones.profesional_de_la_carretera)]
    [InlineData(1800, divisiones.maestro_de_la_carretera)]
    [InlineData(2200, divisiones.principe_de_la_carretera)]
    [InlineData(2699, divisiones.principe_de_la_carretera)]
    [InlineData(2700, divisiones.rey_de_la_carretera)]
    [InlineData(3999, divisiones.rey_de_la_carretera)]
    [InlineData(4000, divisiones.dios_de_la_carretera)]
    [InlineData(int.MaxValue, divisiones.dios_de_la_carretera)]
    public void Division_by_points(int puntos, divisiones esperada) =>
        Assert.Equal(esperada, ValoresGenericos.getDivisionPorPuntos(puntos));

    /// <summary>
    /// Only whole hours count: 10 h 59 min is charged as 10 hours and costs 50, while 11 h costs
    /// 100. The bands are 11 or more, 6 to 10, 2 to 5, and below 2. An end time already past still
    /// costs the lowest price, 5.
    /// </summary>
    [Theory]
    [InlineData(11, 0, 100)]
    [InlineData(10, 59, 50)]
    [InlineData(6, 0, 50)]
    [InlineData(5, 59, 10)]
    [InlineData(2, 0, 10)]
    [InlineData(1, 59, 5)]
    [InlineData(1, 0, 5)]
    [InlineData(0, 59, 5)]
    [InlineData(0, -30, 5)]
    public void Acceleration_price_by_hours_left(int horas, int minutos, int precio)
    {
        var ahora = new DateTime(2024, 3, 1, 10, 0, 0);
        Assert.Equal(precio, ValoresGenericos.calcularPrecioAceleracion(ahora, ahora.AddHours(horas).AddMinutes(minutos)));
    }

    /// <summary>
    /// A key that is no car, such as Motor or the undefined 15, gives SEDAN instead of an error.
    /// </summary>
    [Theory]
    [InlineData(clavePatron.Sedan, nombreModelos.SEDAN)]
    [InlineData(clavePatron.Todocamino, nombreModelos.TODOCAMINO)]
    [InlineData(clavePatron.Turismo, nombreModelos.TURISMO)]
    [InlineData(clavePatron.Van, nombreModelos.VAN)]
    [InlineData(clavePatron.Ambulancia, nombreModelos.AMBULANCIA)]
    [InlineData(clavePatron.Taxi, nombreModelos.TAXI)]
    [InlineData(clavePatron.Policia, nombreModelos.POLICIA)]
    [InlineData(clavePatron.Deportivo, nombreModelos.DEPORTIVO)]
    [InlineData(clavePatron.Motor, nombreModelos.SEDAN)]
    [InlineData((clavePatron)15, nombreModelos.SEDAN)]
    public void Car_key_to_model_goes_through_the_table(clavePatron clave, nombreModelos modelo) =>
        Assert.Equal(modelo, ValoresGenericos.getNombreModeloPorPatron(clave));

    /// <summary>
    /// Prices come from a table and not from a rate: 1000 coins cost 80 pieces, but 3000 cost 200
    /// and not 240.
    /// </summary>
    [Theory]
    [InlineData(1000, 80)]
    [InlineData(3000, 200)]
    [InlineData(7000, 400)]
    [InlineData(10000, 500)]
    [InlineData(5000, 1300)]
    public void Coin_pack_silver_prices(int monedas, int piezas) =>
        Assert.Equal(piezas, ValoresGenericos.getPiezasComprarMonedas(monedas));

    /// <summary>
    /// Five lookups share one row per rarity, in the order installation hours, piece price,
    /// installation price, pattern cost and pattern sale price. The undefined rarity 9 gets the
    /// values of Comun.
    /// </summary>
    [Theory]
    [InlineData(rarezaOpciones.Comun, 0, 100, 100, 150, 50)]
    [InlineData(rarezaOpciones.Raro, 1, 200, 200, 300, 100)]
    [InlineData(rarezaOpciones.Especial, 3, 300, 300, 400, 150)]
    [InlineData(rarezaOpciones.Unico, 5, 400, 400, 600, 200)]
    [InlineData(rarezaOpciones.Ilegal, 8, 500, 500, 800, 250)]
    [InlineData((rarezaOpciones)9, 0, 100, 100, 150, 50)]
    public void Values_by_rarity(rarezaOpciones r, int horas, int venta, int instalacion, int fabricacion, int ventaPatron)
    {
        Assert.Equal(horas, ValoresGenericos.getTiempoInstalacionPieza(r));
        Assert.Equal(venta, ValoresGenericos.getPrecioPiezaPorRareza(r));
        Assert.Equal(instalacion, ValoresGenericos.getPrecioInstalacionPiezaPorRareza(r));
        Assert.Equal(fabricacion, ValoresGenericos.getPreFabMonedasPatron(r));
        Assert.Equal(ventaPatron, ValoresGenericos.getPreVentMonedasPatron(r));
    }

    /// <summary>
    /// The undefined model 0 is charged 2000, the same as an ambulance.
    /// </summary>
    [Theory]
    [InlineData(nombreModelos.VAN, 1000)]
    [InlineData(nombreModelos.AMBULANCIA, 2000)]
    [InlineData((nombreModelos)0, 2000)]
    public void Shop_car_price_by_model_class(nombreModelos modelo, int precio) =>
        Assert.Equal(precio, ValoresGenericos.getPrecioCoche(modelo));

    [Theory]
    [InlineData(coloresCoches.AzulBase, 100)]
    [InlineData(coloresCoches.AzulOscuro, 100)]
    [InlineData(coloresCoches.Rojo, 200)]
    [InlineData(coloresCoches.AzulClaro, 200)]
    [InlineData(coloresCoches.Rosa, 200)]
    public void Paint_price_by_colour_class(coloresCoches color, int precio) =>
        Assert.Equal(precio, ValoresGenericos.getPrecioColor(color));

    [Fact]
    public void Catalogue_and_shop_base_values_differ_only_where_the_tables_do()
    {
        using var world = new TestWorld();
        var catalogo = ManagerModelos.Instance;
        // Goes through every model, so a new one must be given equal values in both places.
        // Stability and handling are left out because the two tables disagree there, as the
        // asserts after the loop show.
        foreach (var m in Enum.GetValues<nombreModelos>())
        {
            Assert.Equal(ValoresGenericos.getPotencia(m), catalogo.getPotencia(m));
            Assert.Equal(ValoresGenericos.getFreno(m), catalogo.getFreno(m));
            Assert.Equal(ValoresGenericos.getVelMax(m), catalogo.getVelocidadMax(m));
            Assert.Equal(ValoresGenericos.getDureza(m), catalogo.getDureza(m));
        }
        // The first number of each pair is the catalogue's, the second the one from
        // ValoresGenericos.
        Assert.Equal((10, 15), (catalogo.getEstabilidad(nombreModelos.TODOCAMINO), ValoresGenericos.getEstabilidad(nombreModelos.TODOCAMINO)));
        Assert.Equal((160, 180), (catalogo.getManejo(nombreModelos.AMBULANCIA), ValoresGenericos.getManejo(nombreModelos.AMBULANCIA)));
        Assert.Equal(5000, catalogo.getPreVenta(nombreModelos.POLICIA));
    }

    /// <summary>
    /// "Estas" has no accent in two texts and has one in the third, and all must stay so.
    /// PanelMensajesTests also requires the Spanish translation to equal the constant, so a changed
    /// text has to change in both places.
    /// </summary>
    [Fact]
    public void Texts_keep_their_accents_exactly()
    {
        Assert.Equal("¿Estas seguro de comprar?", TextosGenericos.estasSeguroComprar);
        Assert.Equal("¿Estas seguro de vender?", TextosGenericos.estasSeguroVender);
        Assert.Equal("¿Estás seguro de desloguearte?", TextosGenericos.logOutGooglePlay);
        Assert.Equal("Aún no ha pasado el tiempo necesario para volver a abrir este cajón", TextosGenericos.noHaPasadoSuficienteTiempo);
    }

    [Fact]
    public void Dates_are_written_and_read_in_one_fixed_form()
    {
        var fecha = new DateTime(2000, 1, 1, 12, 12, 12);
        Assert.Equal("01/01/2000 12:12:12", ValoresGenericos.DateToString(fecha));
        Assert.Equal(fecha, ValoresGenericos.StringToDate("01/01/2000 12:12:12"));
        // Another date form is refused outright: StringToDate throws, while TryStringToDate
        // returns false for text it cannot read.
        Assert.Throws<FormatException>(() => ValoresGenericos.StringToDate("2000-01-01T12:12:12"));
        Assert.False(ValoresGenericos.TryStringToDate("ayer", out _));
    }
}
