/*
 * Drives the game with scripted interface commands and then checks the database it leaves behind.
 * Each test seeds a PartidaGaraje with SQL, hands Jugar a list of wait, click and expect lines,
 * and reads the result back with Valor and Filas. Patron takes a pattern's prices from
 * ValoresGenericos, and most expected figures come from there too, so seed and expectation follow
 * one table. The purse is set to the exact price or one coin under it, which tests the edge of
 * what can be afforded.
 */
namespace Carretera.Tests.EndToEnd;

/// <summary>The workshop played in the game: making pieces and cars from patterns.</summary>
public class TallerTests
{
    /// <summary>
    /// Leaves the id out, so the database numbers the patterns in the order they are inserted. The
    /// tests rely on that when they name Patron1 or Patron3 and when they list the ids that remain.
    /// </summary>
    static string Patron(int rareza, int clave) =>
        $"INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES ({rareza},{clave},{ValoresGenericos.getPreFabMonedasPatron((rarezaOpciones)rareza)},{ValoresGenericos.getPreVentMonedasPatron((rarezaOpciones)rareza)});";

    /// <summary>
    /// The columns are listed in the order the result card shows them, with e1 to e3 as the labels
    /// expected beside them.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "motor", "potencia,velMax,dureza", "Potencia", "Velocidad máx.", "Dureza")]
    [InlineData(5, 2, "carroceria", "dureza,estabilidad,velMax", "Dureza", "Estabilidad", "Velocidad máx.")]
    [InlineData(3, 6, "transmision", "manejo,potencia,freno", "Manejo", "Potencia", "Freno")]
    public void Making_a_piece_charges_its_price_uses_the_pattern_and_draws_within_the_rarity_budget(int rareza, int clave, string tabla, string columnas, string e1, string e2, string e3)
    {
        int precio = ValoresGenericos.getPreFabMonedasPatron((rarezaOpciones)rareza);
        // The purse holds exactly the price, so a successful purchase must leave 0 coins.
        using var p = new PartidaGaraje(Patron(rareza, clave), "UPDATE jugador SET monedas = " + precio + ";");
        p.Jugar("wait-clickable botonTaller", "click botonTaller", "wait-clickable listaCrearPiezas/Patron1", "click listaCrearPiezas/Patron1",
            "expect-text PanelDetallesCrearPieza/Contenido/textoPrecio " + precio,
            "click botonCrearPieza", "wait-visible PanelResultadoPieza",
            "expect-text PanelResultadoPieza/Tarjeta/textoAtributo1 " + e1, "expect-text PanelResultadoPieza/Tarjeta/textoAtributo2 " + e2, "expect-text PanelResultadoPieza/Tarjeta/textoAtributo3 " + e3,
            "click PanelResultadoPieza/Tarjeta/botonCerrar", "click botonVenderPiezas", "wait-visible listaVenderPiezas/Pieza" + clave + "_2");
        Assert.Equal(0, p.Valor("SELECT monedas FROM jugador"));
        Assert.Equal(0, p.Valor("SELECT count(*) FROM patron"));
        // The new piece has id 2 because the table already holds the starting piece as id 1.
        // Single fails the test if no row was written.
        var fila = p.Filas($"SELECT {columnas}, rareza, instalada, precio_venta, tiempo_instalacion FROM {tabla} WHERE id = 2").Single();
        // The three attributes are drawn, so only their sum is bounded: 40 per rarity level, which
        // gives 200 at rarity 5 and 120 at rarity 3.
        Assert.InRange(fila[0] + fila[1] + fila[2], 0, 40 * rareza);
        Assert.All(fila[..3], v => Assert.True(v >= 0));
        // From index 3 on the row holds the fixed values: rarity, not installed, sale price and
        // installation time.
        Assert.Equal(new long[] { rareza, 0, ValoresGenericos.getPrecioPiezaPorRareza((rarezaOpciones)rareza), ValoresGenericos.getTiempoInstalacionPieza((rarezaOpciones)rareza) }, fila[3..]);
    }

    [Fact]
    public void A_piece_with_a_coin_short_is_refused_and_nothing_changes()
    {
        using var p = new PartidaGaraje(Patron(2, 3), "UPDATE jugador SET monedas = 299;");
        p.Jugar("wait-clickable botonTaller", "click botonTaller", "wait-clickable listaCrearPiezas/Patron1", "click listaCrearPiezas/Patron1",
            "click botonCrearPieza", "wait-visible PanelNotificacion", "expect-text PanelNotificacion/Tarjeta/TextoContenido No tienes suficientes monedas");
        Assert.Equal(299, p.Valor("SELECT monedas FROM jugador"));
        Assert.Equal(1, p.Valor("SELECT count(*) FROM patron"));
        // The one brake left is the starting piece, so none was made.
        Assert.Equal(1, p.Valor("SELECT count(*) FROM freno"));
    }

    // Patterns in table order; the third entry is chosen. The first three of the chosen kind go, whichever is chosen.
    [Theory]
    [InlineData(new[] { 7, 9, 7, 7, 7 }, 2, 5000, new long[] { 2, 5 }, 1)]
    [InlineData(new[] { 11, 11, 11 }, 4, 10000, new long[0], 5)]
    [InlineData(new[] { 14, 8, 14, 14 }, 4, 9999, new long[] { 1, 2, 3, 4 }, 0)]
    public void Three_patterns_of_a_kind_and_the_coins_make_a_blue_car_on_the_starting_pieces(int[] claves, int rareza, int monedas, long[] quedan, int modelo)
    {
        // Ids follow the array. In the first case patterns 1, 3 and 4 of kind 7 are spent, and 2
        // and 5 stay. A modelo of 0 marks the case that must be refused.
        var sql = claves.Select(c => Patron(rareza, c)).Append("UPDATE jugador SET monedas = " + monedas + ";").ToArray();
        using var p = new PartidaGaraje(sql);
        var lineas = new List<string> { "wait-clickable botonTaller", "click botonTaller", "click botonCrearCoches", "wait-clickable listaCrearCoches/Patron3", "click listaCrearCoches/Patron3",
            "expect-text PanelDetallesCrearCoche/Contenido/textoPrecio " + UiGaraje.Numero(ValoresGenericos.getPrecioCreacionCoche((rarezaOpciones)rareza)),
            "click botonCrearCoche" };
        lineas.Add(modelo != 0 ? "wait-visible PanelResultadoCoche" : "wait-visible PanelNotificacion");
        if (modelo != 0) lineas.AddRange(new[] { "click PanelResultadoCoche/Tarjeta/botonCerrar", "click botonGaraje", "wait 0.2", "expect-text Expositor/Coche2/Pagina Coche 2 de 2" });
        p.Jugar(lineas.ToArray());
        Assert.Equal(quedan, p.Filas("SELECT id FROM patron ORDER BY id").Select(f => f[0]));
        Assert.Equal(modelo != 0 ? 0 : monedas, p.Valor("SELECT monedas FROM jugador"));
        // After a refusal only the starting car exists, so there is no car 2 to read below.
        if (modelo == 0) { Assert.Equal(1, p.Valor("SELECT count(*) FROM coches")); return; }
        // Every piece column holds 1: the new car points to the same starting pieces as the first
        // car, and nothing is being installed.
        Assert.Equal(new long[] { modelo, 1, 1, 1, 1, 1, 1, 1, 0 },
            p.Filas("SELECT id_modelo, id_color, id_caja_cambios, id_carroceria, id_freno, id_motor, id_suspension, id_transmision, instalando FROM coches WHERE id = 2").Single());
    }
}
