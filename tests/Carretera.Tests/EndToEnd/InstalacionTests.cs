/*
 * Plays engine changes through the garage screens and then reads the save to see what was kept.
 * PartidaGaraje builds a save altered by SQL, Jugar runs a script in the game, and Filas, Valor
 * and PreferenciaTexto read the outcome once the game has closed. An installation lives in two
 * places, which the tests set and check together: the instalando flag in the car's row and an end
 * time among the settings.
 */
namespace Carretera.Tests.EndToEnd;

/// <summary>Fitting a piece played in the game: the change, the car in the workshop, its countdown and its early end for silver.</summary>
public class InstalacionTests
{
    /// <summary>
    /// The values that follow must keep this column order. The last two matter most here:
    /// tiempo_instalacion in hours, and instalada, 1 for an engine in use.
    /// </summary>
    const string Motor = "INSERT INTO motor (id,clave_pieza,potencia,velMax,dureza,rareza,precio_venta,precio_instalacion,tiempo_instalacion,instalada) VALUES ";

    /// <summary>
    /// Leads up to the installation panel without confirming it, so a test can read the panel
    /// first. It needs an engine with id 2 that is free to fit.
    /// </summary>
    static readonly string[] Montar =
    {
        "wait-clickable botonTaller", "click botonTaller", "click botonCambiarPiezas", "wait-clickable listaCambiarPieza/Coche1", "click listaCambiarPieza/Coche1",
        "wait-visible PanelCambiarPieza", "click PanelCambiarPieza/Tarjeta/botonMotor", "wait-clickable listaPiezasInstalar/Pieza2", "click listaPiezasInstalar/Pieza2",
        "wait-visible PanelInstalacion",
    };

    [Fact]
    public void A_starting_piece_replaced_stays_shared_and_the_car_waits_in_the_workshop_until_the_clock_passes_the_end()
    {
        using var p = new PartidaGaraje(Motor + "(2,4,30,5,5,2,200,200,1,0);");
        p.Jugar(Montar.Concat(new[]
        {
            "expect-text PanelInstalacion/Tarjeta/textoHoras Montar esta pieza deja el coche 1 h en el taller. Mientras tanto no puede correr.",
            "click botonInstalar", "wait 0.2", "click botonGaraje", "wait-visible Expositor/Coche1/Instalando",
            "expect-text botonAcelerar/Texto Terminar ya: 5",
            // A race with the car in the workshop is refused.
            "click botonJugar", "wait-clickable botonCarrera", "click botonCarrera", "wait-visible PanelNotificacion",
            "expect-text PanelNotificacion/Tarjeta/TextoContenido El coche que ha seleccionado no puede ser usado ahora mismo",
            "click PanelNotificacion/Tarjeta/botonAceptar",
        }).ToArray());
        // The car carries engine 2 from the moment of confirming; only the flag marks it as still
        // in the workshop.
        Assert.Equal(new long[] { 2, 1 }, p.Filas("SELECT id_motor, instalando FROM coches WHERE id = 1").Single());
        // The starting engine stays for the other cars; the new one is on the car.
        Assert.Equal(new[] { new long[] { 1, 1 }, new long[] { 2, 1 } }, p.Filas("SELECT id, instalada FROM motor ORDER BY id"));
        // The end time is stored as text, so it has to survive the game's own parser. One hour
        // less the rest of the script's run leaves slightly under 60 minutes, and the range leaves
        // room for a slow run.
        Assert.True(ValoresGenericos.TryStringToDate(p.PreferenciaTexto("fechaFinInstalacionCoche1"), out var fin));
        Assert.InRange((fin - DateTime.Now).TotalMinutes, 55, 61);

        // Next start, the clock an hour on: the first frame of the garage ends it.
        p.Jugar("clock +3700", "wait 0.3", "click botonGaraje", "wait 0.3", "expect-text Expositor/Coche1/Nombre Berlina");
        // The clock was moved 3700 s, 100 s past the one-hour installation, so the flag must be
        // cleared in the save too, not only on screen.
        Assert.Equal(0, p.Valor("SELECT instalando FROM coches WHERE id = 1"));
    }

    [Fact]
    public void A_workshop_piece_replaced_is_gone_and_a_common_piece_ends_its_installation_at_once()
    {
        // Engine 3 is on the car and engine 2 takes 0 hours. Replacing 3 must delete its row,
        // while starting engine 1 stays, which leaves ids 1 and 2.
        using var p = new PartidaGaraje(Motor + "(2,4,30,5,5,1,100,100,0,0), (3,4,20,5,5,2,200,200,1,1);", "UPDATE coches SET id_motor = 3;");
        p.Jugar(Montar.Concat(new[] { "click botonInstalar", "wait 0.5", "click botonVenderPiezas", "wait 0.3" }).ToArray());
        Assert.Equal(new long[] { 1, 2 }, p.Filas("SELECT id FROM motor ORDER BY id").Select(f => f[0]));
        Assert.Equal(new long[] { 2, 0 }, p.Filas("SELECT id_motor, instalando FROM coches WHERE id = 1").Single());
    }

    // Hours left → silver to finish now; one silver short is refused and the installation goes on.
    [Theory]
    [InlineData(0.5, 5, 0)]
    [InlineData(3.5, 10, 0)]
    [InlineData(7.5, 50, 0)]
    [InlineData(11.5, 100, 0)]
    [InlineData(3.5, 10, -1)]
    public void Finishing_an_installation_at_once_costs_silver_by_the_hours_left(double horas, int precio, int diferencia)
    {
        // The player gets exactly the price, or one less. For 3.5 hours the price is 10: with 10
        // silver the player ends at 0, with 9 the purchase is refused and the 9 remain.
        using var p = new PartidaGaraje("UPDATE coches SET instalando = 1;", "UPDATE jugador SET piezas = " + (precio + diferencia) + ";");
        // The end is counted from the real clock, so the game reads slightly less than the hours
        // given.
        p.Preferencia("fechaFinInstalacionCoche1", ValoresGenericos.DateToString(DateTime.Now.AddHours(horas)));
        bool paga = diferencia >= 0;
        p.Jugar("wait-clickable botonGaraje", "click botonGaraje", "wait-clickable botonAcelerar", "expect-text botonAcelerar/Texto Terminar ya: " + precio,
            "click botonAcelerar", "wait-visible PanelConfirmacion",
            "expect-text PanelConfirmacion/Tarjeta/TextoContenido ¿Terminar la instalación ahora por " + precio + " de plata?", "click butonConfirmar",
            paga ? "wait 0.3" : "wait-visible PanelNotificacion", paga ? "expect-text Expositor/Coche1/Nombre Berlina" : "expect-text PanelNotificacion/Tarjeta/TextoContenido No tienes suficientes piezas");
        Assert.Equal(paga ? 0 : precio + diferencia, p.Valor("SELECT piezas FROM jugador"));
        Assert.Equal(paga ? 0 : 1, p.Valor("SELECT instalando FROM coches WHERE id = 1"));
    }

    /// <summary>
    /// Null leaves the setting out altogether, while the text is stored but is no date. Both must
    /// release the car, since there is no end to count down to and it would otherwise stay barred
    /// from racing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("mañana por la tarde")]
    public void A_car_in_installation_without_a_readable_end_time_leaves_the_workshop(string fin)
    {
        using var p = new PartidaGaraje("UPDATE coches SET instalando = 1;");
        if (fin != null) p.Preferencia("fechaFinInstalacionCoche1", fin);
        var log = p.Jugar("wait 0.3", "click botonGaraje", "wait 0.3", "expect-text Expositor/Coche1/Nombre Berlina");
        Assert.Equal(0, p.Valor("SELECT instalando FROM coches WHERE id = 1"));
        Assert.Contains("its end time is missing or unreadable", log);
    }
}
