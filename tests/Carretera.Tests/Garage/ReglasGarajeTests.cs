/*
 * Checks the garage's small rules mostly by calling them directly: countdown text, the choice of a
 * car picture, blueprints, the making of a piece and the counting header balance. The first two
 * and the piece test are plain calls with no world set up. The blueprint test needs a menu world
 * to build the panel, and the balance test needs a UI world because its count advances with the
 * frames.
 */
using Carretera.Engine.Ui;
using Carretera.Tests.Ui;

namespace Carretera.Tests.Garage;

public class ReglasGarajeTests
{
    /// <summary>
    /// Days are folded into the hours, so 1 day and 2 hours reads 26:00:00. The hours are not
    /// padded, but the minutes and seconds are.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 5, 3, "1:05:03")]
    [InlineData(0, 2, 0, 7, "2:00:07")]
    [InlineData(0, 0, 0, 59, "0:00:59")]
    [InlineData(0, 11, 59, 0, "11:59:00")]
    [InlineData(1, 2, 0, 0, "26:00:00")]
    public void A_countdown_reads_hours_then_two_digit_minutes_and_seconds(int d, int h, int m, int s, string texto) =>
        Assert.Equal(texto, PiezaNueva.cuentaAtras(new TimeSpan(d, h, m, s)));

    // Model, colour painted → the picture's model and colour.
    [Theory]
    [InlineData(nombreModelos.TAXI, coloresCoches.Rosa, nombreModelos.TAXI, coloresCoches.AzulBase)]
    [InlineData(nombreModelos.TAXI, coloresCoches.Blanco, nombreModelos.TAXI, coloresCoches.Blanco)]
    [InlineData(nombreModelos.POLICIA, coloresCoches.AzulClaro, nombreModelos.POLICIA, coloresCoches.AzulClaro)]
    [InlineData(nombreModelos.AMBULANCIA, coloresCoches.Rojo, nombreModelos.AMBULANCIA, coloresCoches.AzulBase)]
    [InlineData(nombreModelos.SEDAN, coloresCoches.Rosa, nombreModelos.SEDAN, coloresCoches.Rosa)]
    [InlineData(nombreModelos.DEPORTIVO, coloresCoches.AzulBase, nombreModelos.DEPORTIVO, coloresCoches.AzulBase)]
    [InlineData((nombreModelos)42, coloresCoches.Rojo, nombreModelos.SEDAN, coloresCoches.AzulBase)]
    public void A_car_picture_falls_back_to_its_model_base_picture_then_to_the_sedan(nombreModelos modelo, coloresCoches color, nombreModelos m, coloresCoches c) =>
        Assert.Equal((m, c), ManagerSpritesExpositor.imagenDe(modelo, color));

    [Fact]
    public void Each_car_model_has_a_blueprint_of_its_own_drawn_from_its_body_and_the_box_panel_shows_it()
    {
        using var w = new Menu.MenuWorld();
        // Relies on the eight car patterns having consecutive values in clavePatron, starting at
        // Sedan.
        var coches = Enumerable.Range((int)clavePatron.Sedan, 8).Select(k => (clavePatron)k).ToArray();
        var planos = coches.Select(ManagerSpritesTienda.getBluePrint).ToArray();
        // The body piece's blueprint joins the eight cars' as a ninth picture, so a car that
        // merely reused it would fail too. Nine pictures make 36 pairs, compared by their pixels
        // and not by their ids, since two ids could hold the same drawing.
        var pixeles = planos.Select(id => Pictures.Get(id).Rgba).Append(Pictures.Get(ManagerSpritesTienda.getBluePrint(clavePatron.Carroceria)).Rgba).ToArray();
        for (int i = 0; i < pixeles.Length; i++)
            for (int j = i + 1; j < pixeles.Length; j++)
                Assert.False(pixeles[i].AsSpan().SequenceEqual(pixeles[j]), "blueprints " + i + " and " + j + " are the same picture");
        // The taxi and the police car share the sedan's body; their roof sign and light bar tell them apart.

        var tienda = w.AbrirMenu().grupoTienda.GetComponent<ManagerTienda>();
        // The pattern is put straight into the shop's list, with no box bought, and the panel is
        // then rebuilt at once to show it as its first card.
        tienda.ListaPatronesCaja.Add(new Patron(rarezaOpciones.Unico, clavePatron.Policia, 600, 200));
        var panel = Carretera.Engine.GameObject.FindObjectOfType<ManagerPanelPatronesCogidos>(true);
        panel.construirAhora();
        Assert.Equal(ManagerSpritesTienda.getBluePrint(clavePatron.Policia), Menu.MenuWorld.Find<Image>("PatronCogido1/imagenFondo/imagenPatron").textureId);
    }

    [Fact]
    public void A_piece_made_from_a_pattern_takes_the_values_in_its_kind_order_and_the_rarity_prices()
    {
        // The three values go in order to power, top speed and hardness. The sale and installation
        // prices are both 400 for this rarity, not the 600 and 200 given to the pattern.
        var p = (Motor)PiezaNueva.crear(new Patron(rarezaOpciones.Unico, clavePatron.Motor, 600, 200), new[] { 1, 2, 3 });
        Assert.Equal((1, 2, 3), (p.potencia, p.velocidadMaxima, p.dureza));
        Assert.Equal((rarezaOpciones.Unico, 0, 400, 400, 5), (p.rareza, p.instalada, p.precioVenta, p.precioInstalacion, p.tiempoInstalacion));
        // Reading the values back gives the order they were passed in, so crear and valores must
        // change together.
        Assert.Equal(new[] { 1, 2, 3 }, PiezaNueva.valores(p));
        // A car pattern makes no piece: the result is null, not an exception.
        Assert.Null(PiezaNueva.crear(new Patron(rarezaOpciones.Raro, clavePatron.Taxi, 300, 100), new[] { 1, 2, 3 }));
    }

    [Fact]
    public void A_header_balance_shows_its_first_value_at_once_then_counts_to_the_next()
    {
        using var w = new UiWorld();
        var t = UiBuilder.Label(null, "Saldo", "");
        var c = t.gameObject.AddComponent<ContadorFichas>();
        c.texto = t;
        // There is no earlier value to count from, so the first one appears without any frames
        // passing.
        c.Poner(6000);
        Assert.Equal("6000", t.text);
        c.Poner(5850);
        w.Frames(6);
        // Both ends are left out of the range, so after six frames the label must have moved off
        // 6000 without having jumped to 5850.
        Assert.InRange(int.Parse(t.text), 5851, 5999);
        w.World.Run(ContadorFichas.Duracion + 0.1f);
        Assert.Equal("5850", t.text);
        Assert.False(c.Contando);
    }
}
