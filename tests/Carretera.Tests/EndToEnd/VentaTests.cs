/*
 * Sells cars, pieces and patterns and paints cars through the running game, then checks the coins
 * and the rows that remain. Seeds are added to a starting save that already has car 1, pieces with
 * id 1 and 6000 coins, so inserted cars are numbered from 2 and sale balances are 6000 plus the
 * prices. Each sale script has to click butonConfirmar after choosing what to sell. Painting has
 * no such step and is applied with its own button.
 */
namespace Carretera.Tests.EndToEnd;

/// <summary>Selling and painting played in the game.</summary>
public class VentaTests
{
    /// <summary>
    /// All piece columns point to id 1, the pieces car 1 also uses. Set instalando to 1 for a car
    /// that is in the workshop.
    /// </summary>
    static string Coche(int modelo, int instalando = 0) =>
        $"INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno,id_motor,id_suspension,id_transmision,instalando) VALUES ({modelo},1,1,1,1,1,1,1,{instalando});";

    /// <summary>
    /// Stops at the sell click, so the caller has to deal with the confirmation panel.
    /// </summary>
    static readonly string[] VenderCoche1 =
    {
        "wait-clickable botonTaller", "click botonTaller", "click botonVenderCoches", "wait-clickable listaVenderCoches/Coche1", "click listaVenderCoches/Coche1", "click botonVenderCoche",
    };

    [Fact]
    public void With_two_cars_one_in_the_workshop_the_other_is_sold_for_its_model_and_pieces()
    {
        // The expected price is the model's value plus these 30 coins, so the sale must count the
        // pieces and not the model alone.
        using var p = new PartidaGaraje(Coche(7, instalando: 1), "UPDATE caja_cambios SET precio_venta = 30 WHERE id = 1;");
        // An end time three hours ahead keeps the installation on car 2 running for the whole
        // test.
        p.Preferencia("fechaFinInstalacionCoche2", ValoresGenericos.DateToString(DateTime.Now.AddHours(3)));
        int precio = new ManagerModelos().getPreVenta(nombreModelos.SEDAN) + 30;
        p.Jugar(VenderCoche1.Concat(new[]
        {
            "expect-text PanelDetallesVenderCoche/Contenido/precio " + UiGaraje.Numero(precio),
            "wait-visible PanelConfirmacion", "expect-text PanelConfirmacion/Tarjeta/TextoContenido ¿Estas seguro de vender?", "click butonConfirmar",
            // The car sold leaves the panel with its sell button.
            "wait-visible PanelDetallesVenderCoche/textoVacio", "expect-hidden botonVenderCoche",
        }).ToArray());
        Assert.Equal(new long[] { 2 }, p.Filas("SELECT id FROM coches").Select(f => f[0]));
        // The coins credited must equal the price shown in the panel before the sale.
        Assert.Equal(6000 + precio, p.Valor("SELECT monedas FROM jugador"));
    }

    [Fact]
    public void Selling_the_chosen_car_chooses_the_first_one_and_says_so()
    {
        // The inserts become car 2 with model 7 and car 3 with model 4.
        using var p = new PartidaGaraje(Coche(7), Coche(4));
        // The preference counts from zero: 2 means the third car, the Furgoneta with id 3, which
        // is the one sold below.
        p.Preferencia("cocheElegido", 2);
        p.Jugar(new[]
        {
            "wait-clickable botonGaraje", "click botonGaraje", "wait 0.3", "expect-text NombreElegido Furgoneta",
            "click botonTaller", "click botonVenderCoches", "wait-clickable listaVenderCoches/Coche3", "click listaVenderCoches/Coche3", "click botonVenderCoche",
            "wait-visible PanelConfirmacion", "click butonConfirmar", "wait-visible PanelNotificacion",
            "expect-text PanelNotificacion/Tarjeta/TextoContenido Has vendido el coche elegido. Ahora está elegido el primero del garaje: Berlina.",
            "click botonAceptar", "wait 0.3", "click botonGaraje", "wait 0.3", "expect-text NombreElegido Berlina",
        });
        Assert.Equal(2, p.Valor("SELECT count(*) FROM coches"));
    }

    [Fact]
    public void A_spare_piece_and_a_pattern_sell_for_their_prices_and_leave_their_lists()
    {
        // The brake has instalada 0, which makes it a spare that can be sold. It is worth 200 and
        // the pattern 100, hence 6300 at the end.
        using var p = new PartidaGaraje(
            "INSERT INTO freno (id,clave_pieza,freno,manejo,estabilidad,rareza,precio_venta,precio_instalacion,tiempo_instalacion,instalada) VALUES (2,3,10,10,10,2,200,200,1,0);",
            "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (2,12,300,100);");
        // Pieza3_2 is piece key 3 with id 2. The script returns to the car patterns after the sale
        // to see that a sale made in another list also updates this one, from 1 pattern to 0.
        p.Jugar("wait-clickable botonTaller", "click botonTaller", "click botonVenderPiezas", "wait-clickable listaVenderPiezas/Pieza3_2", "click listaVenderPiezas/Pieza3_2",
            "wait-visible PanelConfirmacion", "click butonConfirmar", "wait 0.3",
            "click botonCrearCoches", "wait-visible listaCrearCoches/Patron1", "click listaCrearCoches/Patron1", "expect-text textoNumPatrones Patrones de este coche: 1 (hacen falta 3)",
            "click botonVenderPatrones", "wait-clickable listaVenderPatrones/Patron1", "click listaVenderPatrones/Patron1", "wait-visible PanelConfirmacion", "click butonConfirmar", "wait 0.3",
            "click botonCrearCoches", "wait 0.2", "expect-text textoNumPatrones Patrones de este coche: 0 (hacen falta 3)", "expect-visible listaCrearCochesVacia");
        Assert.Equal(6300, p.Valor("SELECT monedas FROM jugador"));
        Assert.Equal(0, p.Valor("SELECT count(*) FROM patron"));
        // The starting brake, id 1, must survive the sale of the spare.
        Assert.Equal(new long[] { 1 }, p.Filas("SELECT id FROM freno").Select(f => f[0]));
    }

    /// <summary>
    /// Both colours cost 200 coins. The second case has exactly that much, so paying with the last
    /// coin must be accepted.
    /// </summary>
    [Theory]
    [InlineData(7, "colorRojo", 5, 6000, 5800)]
    [InlineData(1, "colorRosa", 13, 200, 0)]
    public void Painting_charges_the_colour_and_a_taxi_offers_only_its_liveries(int modelo, string boton, int color, int monedas, int quedan)
    {
        using var p = new PartidaGaraje("UPDATE coches SET id_modelo = " + modelo + ";", "UPDATE jugador SET monedas = " + monedas + ";");
        // Model 7 is the taxi, with four colours. Any other model is expected to offer every
        // member of the enum.
        var ofrecidos = modelo == 7 ? new[] { "colorAzulBase", "colorBlanco", "colorRojo", "colorVerde" } : Enum.GetNames<coloresCoches>().Select(c => "color" + c).ToArray();
        var lineas = new List<string> { "wait-clickable botonTaller", "click botonTaller", "click botonPintar", "wait-clickable listaPintar/Coche1", "click listaPintar/Coche1", "wait-visible PanelColores" };
        // Each colour of the enum is checked one way or the other. A colour added later is
        // therefore expected to be hidden for the taxi and visible for the rest.
        lineas.AddRange(Enum.GetNames<coloresCoches>().Select(c => (ofrecidos.Contains("color" + c) ? "expect-visible " : "expect-hidden ") + "ColoresAElegir/color" + c));
        lineas.AddRange(new[] { "click ColoresAElegir/" + boton, "click botonAplicarPintura", "wait 0.3" });
        p.Jugar(lineas.ToArray());
        Assert.Equal(color, p.Valor("SELECT id_color FROM coches WHERE id = 1"));
        Assert.Equal(quedan, p.Valor("SELECT monedas FROM jugador"));
    }
}
