/*
 * Plays shop purchases and checks them against the database, the saved preferences and
 * compras.json, the list of purchases still pending. Box tests begin with the steps from Abrir,
 * add the outcome they expect, and count the patterns gained by key range. Silver pack tests
 * either go through the checkout panel or write compras.json themselves before the game starts.
 * Each Jugar call is a new start over the same saved data, so a second call shows what survives
 * closing the game.
 */
namespace Carretera.Tests.EndToEnd;

/// <summary>The shop played in the game: free boxes on their timers, paid boxes, and silver packs from the store.</summary>
public class TiendaTests
{
    /// <summary>
    /// Both ends of BETWEEN count, so keys 1 to 6 are pieces and 7 to 14 are cars. They are counted
    /// apart because a box gives a fixed number of piece patterns, while the number of car patterns
    /// can vary.
    /// </summary>
    const string Piezas = "SELECT count(*) FROM patron WHERE clave_pieza BETWEEN 1 AND 6";
    const string Coches = "SELECT count(*) FROM patron WHERE clave_pieza BETWEEN 7 AND 14";

    /// <summary>
    /// Ends on the buy click without waiting for a result, so the caller's first line must wait for
    /// the panel it expects, whether patterns or a refusal.
    /// </summary>
    static string[] Abrir(string caja) => new[] { "wait-clickable botonTienda", "click botonTienda", "wait-clickable boton" + caja, "click boton" + caja, "click botonComprarCaja" };

    /// <summary>
    /// The interval is in seconds: 3600 is one hour and 12 * 3600 is twelve. The clave is the
    /// preference under which the opening time is stored.
    /// </summary>
    [Theory]
    [InlineData("CajaMadera", "fechaCajonMadera", 3, 3600)]
    [InlineData("CajaMetal", "fechaCajonMetal", 5, 12 * 3600)]
    public void A_free_box_gives_its_patterns_then_waits_its_interval(string caja, string clave, int patrones, int espera)
    {
        using var p = new PartidaGaraje();
        p.Jugar(Abrir(caja).Concat(new[]
        {
            "wait-visible PanelPatronesCogidos", "wait-visible listaPatronesCogidos/PatronCogido" + patrones,
            "click PanelPatronesCogidos/Tarjeta/botonCerrar",
            // The countdown runs at once and the box is refused before its time.
            "expect-text PanelDetallesCaja/Contenido/textoLocalization Gratis en",
            "click botonComprarCaja", "wait-visible PanelNotificacion",
            "expect-text PanelNotificacion/Tarjeta/TextoContenido Aún no ha pasado el tiempo necesario para volver a abrir este cajón",
            "click PanelNotificacion/Tarjeta/botonAceptar",
        }).ToArray());
        Assert.Equal(patrones, p.Valor(Piezas));
        Assert.InRange(p.Valor(Coches), 0, 1);
        var guardada = p.PreferenciaTexto(clave);
        // The stored text must be readable by the game's own date helper, or the countdown could
        // not be worked out on a later start.
        Assert.True(ValoresGenericos.TryStringToDate(guardada, out var abierta), "stored opening time: " + guardada);
        // The game stamps the time while the script runs, so the check allows two minutes instead
        // of an exact match.
        Assert.InRange((DateTime.Now - abierta).TotalMinutes, 0, 2);

        // A later start: still refused a little before the interval, opened once it has passed.
        p.Jugar(Abrir(caja).Concat(new[]
        {
            "wait-visible PanelNotificacion", "click PanelNotificacion/Tarjeta/botonAceptar", "wait 0.2",
            "clock +" + espera, "click botonComprarCaja", "wait-visible PanelPatronesCogidos", "expect-text PanelDetallesCaja/Contenido/textoLocalization Gratis en",
        }).ToArray());
        // Two openings succeeded, so the wooden box has given 2 * 3 = 6 piece patterns. The
        // refused attempts in between must add none.
        Assert.Equal(2 * patrones, p.Valor(Piezas));
        Assert.InRange(p.Valor(Coches), 0, 2);
    }

    /// <summary>
    /// 99 and 100 stand on either side of the armoured box's price. In the cases that open, the
    /// silver is the exact price, so the balance must end at 0.
    /// </summary>
    [Theory]
    [InlineData("CajaBlindada", 99, false)]
    [InlineData("CajaBlindada", 100, true)]
    [InlineData("CajaIlegal", 700, true)]
    public void A_paid_box_needs_its_price_in_silver(string caja, int plata, bool abre)
    {
        using var p = new PartidaGaraje("UPDATE jugador SET piezas = " + plata + ";");
        // A box bought is thanked for over its patterns, so one dismissal shows both.
        p.Jugar(Abrir(caja).Concat(abre
            ? new[] { "wait-visible PanelPatronesCogidos", "expect-text PanelPatronesCogidos/Tarjeta/Agradecimiento Gracias por su compra", "wait-visible listaPatronesCogidos/PatronCogido1" }
            : new[] { "wait-visible PanelNotificacion", "expect-text PanelNotificacion/Tarjeta/TextoContenido No tienes suficientes piezas" }).ToArray());
        // The caja text serves both as the button's suffix and as the enum name, so it must match
        // a nombreCaja member exactly or Parse throws.
        var datos = ValoresGenericos.getDatosCaja(Enum.Parse<nombreCaja>(caja))!.Value;
        Assert.Equal(abre ? 0 : plata, p.Valor("SELECT piezas FROM jugador"));
        Assert.Equal(abre ? datos.numeroPatrones : 0, p.Valor(Piezas));
        // For a refused box the upper bound is 0 as well, so the range then demands that no car
        // pattern was given.
        Assert.InRange(p.Valor(Coches), 0, abre ? datos.numeroPatronesCoche : 0);
        // This box must give its full number of car patterns, so the range above is narrowed to an
        // exact count.
        if (caja == "CajaIlegal") Assert.Equal(3, p.Valor(Coches));
    }

    [Fact]
    public void A_silver_pack_paid_at_the_checkout_is_credited_and_leaves_nothing_pending()
    {
        using var p = new PartidaGaraje();
        p.Jugar("wait-clickable botonTienda", "click botonTienda", "click botonPlata", "wait-clickable botonPlata600", "expect-text botonPlata600/Precio 4,99 €",
            "click botonPlata600", "wait-visible PanelCompra", "click botonPagar", "wait-visible PanelNotificacion",
            "expect-text PanelNotificacion/Tarjeta/TextoContenido Gracias por su compra");
        // The save starts with 400 silver, and the pack adds 600.
        Assert.Equal(1000, p.Valor("SELECT piezas FROM jugador"));
        // An empty list, not a missing file: the purchase was recorded as pending and then
        // removed.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(p.Dir, "compras.json")));
    }

    [Fact]
    public void Cancelling_the_checkout_credits_nothing()
    {
        using var p = new PartidaGaraje();
        p.Jugar("wait-clickable botonTienda", "click botonTienda", "click botonPlata", "wait-clickable botonPlata100", "click botonPlata100",
            "wait-visible PanelCompra", "click PanelCompra/Tarjeta/botonCerrar", "wait 0.2", "expect-visible botonPlata100");
        Assert.Equal(400, p.Valor("SELECT piezas FROM jugador"));
        // Without a payment nothing is ever recorded, so the file is not even created.
        Assert.False(File.Exists(Path.Combine(p.Dir, "compras.json")));
    }

    [Fact]
    public void A_purchase_left_pending_when_the_game_closed_is_credited_once_on_the_next_start_never_twice()
    {
        using var p = new PartidaGaraje();
        var pendiente = "[{\"transaccion\":\"0f3a9c\",\"producto\":\"silver_100\"}]";
        var archivo = Path.Combine(p.Dir, "compras.json");
        File.WriteAllText(archivo, pendiente);
        // No click is needed: pending purchases are handled at the start, and the short wait gives
        // that time to happen. 400 + 100 makes 500.
        p.Jugar("wait 0.5");
        Assert.Equal(500, p.Valor("SELECT piezas FROM jugador"));
        Assert.Equal("[]", File.ReadAllText(archivo));

        // Closed after crediting but before the store heard it was complete: delivered again, not credited again.
        File.WriteAllText(archivo, pendiente);
        // The same transaction id comes back, so the game must recognise it as already credited.
        // The balance stays at 500, yet the entry must still be cleared.
        p.Jugar("wait 0.5");
        Assert.Equal(500, p.Valor("SELECT piezas FROM jugador"));
        Assert.Equal("[]", File.ReadAllText(archivo));
    }

    [Fact]
    public void A_purchase_of_an_unknown_product_credits_nothing_and_is_done_with()
    {
        using var p = new PartidaGaraje();
        var archivo = Path.Combine(p.Dir, "compras.json");
        File.WriteAllText(archivo, "[{\"transaccion\":\"77aa\",\"producto\":\"silver_999\"}]");
        var log = p.Jugar("wait 0.5");
        Assert.Equal(400, p.Valor("SELECT piezas FROM jugador"));
        // An unknown product is cleared too, so it does not come back on each start. The log is
        // then the only trace of it.
        Assert.Equal("[]", File.ReadAllText(archivo));
        Assert.Contains("Unrecognized product: 'silver_999'", log);
    }
}
