/*
 * Checks the rules that depend on chance: rarities, kinds of pattern, box contents, values of new
 * pieces and opponents' attributes. Each test creates a TestWorld and, where it needs fixed
 * results, puts a ScriptedRandom in the shared Rng.Source before calling the rule. The scripted
 * numbers must stand in the order in which the rule draws them, so adding, dropping or moving a
 * draw inside a rule breaks these tests even if the odds stay the same. Box tests also read
 * Analytics.Recorded, where each car pattern leaves an event.
 */
using Carretera.Engine;

namespace Carretera.Tests.Model;

/// <summary>Draw-based rules, with the random source replaying fixed draws (a draw outside the range asked for fails the test).</summary>
public class SorteosTests
{
    /// <summary>
    /// One draw up to 100 is matched against bands that depend on the division. For novato 98 is
    /// still Comun, and 99 and 100 are Raro. For dios_de_la_carretera 1 is already Especial and
    /// Ilegal starts at 71. The undefined division 11 gives Comun even at 100.
    /// </summary>
    [Theory]
    [InlineData(divisiones.novato, 98, rarezaOpciones.Comun)]
    [InlineData(divisiones.novato, 99, rarezaOpciones.Raro)]
    [InlineData(divisiones.novato, 100, rarezaOpciones.Raro)]
    [InlineData(divisiones.iniciado, 96, rarezaOpciones.Raro)]
    [InlineData(divisiones.iniciado, 100, rarezaOpciones.Especial)]
    [InlineData(divisiones.conocido, 81, rarezaOpciones.Raro)]
    [InlineData(divisiones.buscado, 97, rarezaOpciones.Especial)]
    [InlineData(divisiones.buscado, 98, rarezaOpciones.Unico)]
    [InlineData(divisiones.perseguido, 100, rarezaOpciones.Unico)]
    [InlineData(divisiones.profesional_de_la_carretera, 98, rarezaOpciones.Ilegal)]
    [InlineData(divisiones.maestro_de_la_carretera, 20, rarezaOpciones.Comun)]
    [InlineData(divisiones.principe_de_la_carretera, 91, rarezaOpciones.Ilegal)]
    [InlineData(divisiones.rey_de_la_carretera, 1, rarezaOpciones.Raro)]
    [InlineData(divisiones.rey_de_la_carretera, 81, rarezaOpciones.Ilegal)]
    [InlineData(divisiones.dios_de_la_carretera, 1, rarezaOpciones.Especial)]
    [InlineData(divisiones.dios_de_la_carretera, 70, rarezaOpciones.Unico)]
    [InlineData(divisiones.dios_de_la_carretera, 71, rarezaOpciones.Ilegal)]
    [InlineData((divisiones)11, 100, rarezaOpciones.Comun)]
    public void Pattern_rarity_by_division(divisiones division, int r, rarezaOpciones esperada)
    {
        using var world = new TestWorld();
        Rng.Source = new ScriptedRandom(r);
        Assert.Equal(esperada, ValoresGenericos.getRarezaPatron(division));
    }

    /// <summary>
    /// The draw up to 1000 falls into six nearly equal bands: 1 to 167, 168 to 333, 334 to 499, 500
    /// to 665, 666 to 831, and 832 to 1000. Transmision comes before Suspension here.
    /// </summary>
    [Theory]
    [InlineData(1, clavePatron.CajaCambios)]
    [InlineData(167, clavePatron.CajaCambios)]
    [InlineData(168, clavePatron.Carroceria)]
    [InlineData(333, clavePatron.Carroceria)]
    [InlineData(334, clavePatron.Frenos)]
    [InlineData(499, clavePatron.Frenos)]
    [InlineData(665, clavePatron.Motor)]
    [InlineData(666, clavePatron.Transmision)]
    [InlineData(831, clavePatron.Transmision)]
    [InlineData(832, clavePatron.Suspension)]
    [InlineData(1000, clavePatron.Suspension)]
    public void Piece_pattern_kind_bands(double draw, clavePatron esperada)
    {
        using var world = new TestWorld();
        Rng.Source = new ScriptedRandom(draw);
        Assert.Equal(esperada, ValoresGenericos.getClavePatron());
    }

    /// <summary>
    /// Four equal bands of 25, with the upper end included: 25 is the first car and 26 the second.
    /// </summary>
    [Theory]
    [InlineData(25, clavePatron.Sedan, clavePatron.Ambulancia)]
    [InlineData(26, clavePatron.Todocamino, clavePatron.Taxi)]
    [InlineData(75, clavePatron.Turismo, clavePatron.Policia)]
    [InlineData(76, clavePatron.Van, clavePatron.Deportivo)]
    public void Car_pattern_keys(int b, clavePatron comun, clavePatron raro)
    {
        using var world = new TestWorld();
        // Each of the two methods takes one draw, so the same number is queued twice.
        Rng.Source = new ScriptedRandom(b, b);
        Assert.Equal(comun, ValoresGenericos.getClaveCochePatronComun());
        Assert.Equal(raro, ValoresGenericos.getClaveCochePatronRaro());
    }

    /// <summary>
    /// Every piece pattern uses two draws, first the rarity and then the kind. The 1 gives Comun
    /// only in divisions whose lowest band is Comun, such as novato.
    /// </summary>
    static ScriptedRandom PiezasComunes(int n)
    {
        var s = new ScriptedRandom();
        for (int i = 0; i < n; i++) s.Enqueue(1, 500); // Comun, Motor
        return s;
    }

    /// <summary>
    /// The draw a decides on the car: up to 10 a common one, 11 to 13 a rare one, above that none.
    /// A second draw, here 100, picks the last car of that group, Van or Deportivo.
    /// </summary>
    [Theory]
    [InlineData(13, clavePatron.Deportivo, rarezaOpciones.Unico, "patron coche raro")] // 10 + 3
    [InlineData(10, clavePatron.Van, rarezaOpciones.Raro, "patron coche comun")]
    [InlineData(14, null, null, null)]
    public void Wooden_box_holds_three_piece_patterns_and_at_most_one_car(int a, clavePatron? clave, rarezaOpciones? rareza, string evento)
    {
        using var world = new TestWorld();
        var draws = PiezasComunes(3);
        draws.Enqueue(a, 100);
        Rng.Source = draws;

        var patrones = ValoresGenericos.getPatronesPorCaja(nombreCaja.CajaMadera, divisiones.novato);

        Assert.All(patrones.Take(3), p => Assert.Equal((rarezaOpciones.Comun, clavePatron.Motor, 150, 50),
            (p.Rareza, p.ClavePatron, p.PrecioFabricacionMonedas, p.PrecioVentaMonedas)));
        // With no car there is no event either, and the queued 100 is left unused.
        if (clave == null)
        {
            Assert.Equal(3, patrones.Count);
            Assert.Empty(Analytics.Recorded);
            return;
        }
        Assert.Equal(4, patrones.Count);
        var coche = patrones[3];
        Assert.Equal((rareza.Value, clave.Value), (coche.Rareza, coche.ClavePatron));
        // Car patterns take their prices from their rarity: Unico costs 600 and sells for 200,
        // Raro costs 300 and sells for 100, as in the rarity table of ReglasTests.
        Assert.Equal(rareza == rarezaOpciones.Unico ? (600, 200) : (300, 100), (coche.PrecioFabricacionMonedas, coche.PrecioVentaMonedas));
        var ev = Assert.Single(Analytics.Recorded);
        Assert.Equal(evento, ev.Name);
        // The colon and the space belong to the parameter names, and the car is recorded as its
        // number.
        Assert.Equal(new[] { new KeyValuePair<string, object>("coche: ", (int)clave.Value), new KeyValuePair<string, object>("caja: ", "caja madera") }, ev.Parameters);
    }

    [Fact]
    public void Illegal_box_holds_forty_piece_patterns_then_exactly_three_cars()
    {
        using var world = new TestWorld();
        var draws = PiezasComunes(40);
        // Three pairs of car group and car: 50 and 1 give a common Sedan, 51 and 26 a rare Taxi,
        // 100 and 100 a rare Deportivo. The border between the groups lies between 50 and 51.
        draws.Enqueue(50, 1, 51, 26, 100, 100);
        Rng.Source = draws;

        var patrones = ValoresGenericos.getPatronesPorCaja(nombreCaja.CajaIlegal, divisiones.novato);

        Assert.Equal(43, patrones.Count);
        Assert.All(patrones.Take(40), p => Assert.Equal(clavePatron.Motor, p.ClavePatron));
        Assert.Equal(new[] { clavePatron.Sedan, clavePatron.Taxi, clavePatron.Deportivo }, patrones.Skip(40).Select(p => p.ClavePatron));
        Assert.Equal(new[] { "patron coche comun", "patron coche raro", "patron coche raro" }, Analytics.Recorded.Select(e => e.Name));
        Assert.All(Analytics.Recorded, e => Assert.Equal("caja ilegal", e.Parameters[1].Value));
        // All 86 draws, 40 times 2 plus 3 times 2, were used, so nothing was skipped.
        Assert.Equal(0, draws.Remaining);
    }

    /// <summary>
    /// Columns are the number of piece patterns, the chances of a common and of a rare car pattern,
    /// and the number of car draws. In CajaLujo the two chances add up to 100.
    /// </summary>
    [Theory]
    [InlineData(nombreCaja.CajaMetal, 5, 15, 5, 1)]
    [InlineData(nombreCaja.CajaBlindada, 10, 35, 15, 1)]
    [InlineData(nombreCaja.CajaLujo, 20, 50, 50, 1)]
    [InlineData(nombreCaja.CajaPublicidad, 3, 5, 1, 1)]
    public void Box_details_come_from_the_box_table(nombreCaja id, int piezas, int comun, int raro, int tiradas)
    {
        var caja = new Caja(id);
        // The constructor takes just the id; this call fills in the numbers read below.
        caja.rellenarDatos();
        Assert.Equal((piezas, comun, raro, tiradas), (caja.numeroPatrones, caja.probabilidadPatronesCocheComun, caja.probabilidadPatronesCocheRaro, caja.numeroPatronesCoche));
    }

    [Fact]
    public void Unknown_box_is_empty_and_draws_nothing()
    {
        using var world = new TestWorld();
        // The source holds no numbers, so a result can only come from a path that draws nothing.
        Rng.Source = new ScriptedRandom();
        Assert.Empty(ValoresGenericos.getPatronesPorCaja((nombreCaja)7, divisiones.novato));
        Assert.Empty(ValoresGuardados.getPatronesPorCaja((nombreCaja)0));
    }

    /// <summary>
    /// Three values are drawn, then k picks their order. From 10, 20, 5, k = 0 keeps them, 3 gives
    /// 20, 5, 10 and 5 reverses them to 5, 20, 10. The sum of 35 shows that the budget of 40 need
    /// not be used up.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 0, 0, new[] { 40, 0, 0 })]
    [InlineData(10, 20, 5, 0, new[] { 10, 20, 5 })]
    [InlineData(10, 20, 5, 3, new[] { 20, 5, 10 })]
    [InlineData(10, 20, 5, 5, new[] { 5, 20, 10 })]
    public void New_common_piece_values_stay_in_budget_and_take_the_drawn_order(int x, int y, int z, int k, int[] esperado)
    {
        using var world = new TestWorld();
        Rng.Source = new ScriptedRandom(x, y, z, k);
        Assert.Equal(esperado, ValoresGenericos.getListaValoresFromRareza(rarezaOpciones.Comun));
    }

    /// <summary>
    /// The budget is 40 times the rarity's number, so 40 for Comun and 200 for Ilegal. One more is
    /// outside the range asked for, and the scripted source throws.
    /// </summary>
    [Theory]
    [InlineData(rarezaOpciones.Comun, 41)]
    [InlineData(rarezaOpciones.Ilegal, 201)]
    public void First_piece_value_cannot_exceed_the_budget(rarezaOpciones r, int demasiado)
    {
        using var world = new TestWorld();
        Rng.Source = new ScriptedRandom(demasiado);
        Assert.Throws<InvalidOperationException>(() => ValoresGenericos.getListaValoresFromRareza(r));
    }

    [Fact]
    public void Many_piece_draws_respect_the_budget_and_use_all_orders()
    {
        using var world = new TestWorld();
        foreach (var r in Enum.GetValues<rarezaOpciones>())
        {
            int presupuesto = 40 * (int)r;
            var mayorEn = new HashSet<int>();
            for (int i = 0; i < 2000; i++)
            {
                var v = ValoresGenericos.getListaValoresFromRareza(r);
                Assert.Equal(3, v.Count);
                Assert.All(v, x => Assert.InRange(x, 0, presupuesto));
                Assert.True(v.Sum() <= presupuesto);
                // Notes the position of the largest value; on a tie IndexOf gives the first. All
                // three positions must turn up within 2000 rounds, which would fail if the values
                // were never shuffled.
                mayorEn.Add(v.IndexOf(v.Max()));
            }
            Assert.Equal(3, mayorEn.Count);
        }
        // The undefined rarity 6 still gives three values, all zero, so callers can index the list
        // as usual.
        Assert.Equal(new[] { 0, 0, 0 }, ValoresGenericos.getListaValoresFromRareza((rarezaOpciones)6));
    }

    /// <summary>
    /// Each pair is a lower bound that can be drawn and an upper bound that cannot: novato speed
    /// accepts 700 and 849 but refuses 850. The pairs stand for speed, brake, control and hardness.
    /// </summary>
    [Theory]
    [InlineData(divisiones.novato, 700, 850, 10000, 10500, 120, 150, 0, 10)]
    [InlineData(divisiones.conocido, 900, 1000, 12500, 14000, 270, 320, 30, 60)]
    [InlineData(divisiones.principe_de_la_carretera, 1100, 1200, 14000, 15000, 320, 360, 220, 300)]
    [InlineData(divisiones.rey_de_la_carretera, 1100, 1200, 14000, 15000, 320, 360, 300, 350)]
    [InlineData(divisiones.dios_de_la_carretera, 600, 900, 9000, 15000, 60, 360, 0, 350)]
    public void Opponent_attribute_ranges_by_division(divisiones d, int s0, int s1, int f0, int f1, int c0, int c1, int d0, int d1)
    {
        using var world = new TestWorld();
        // Both ends of each range are accepted; the upper bound itself is refused by the scripted source.
        Rng.Source = new ScriptedRandom(s0, s1 - 1, f0, f1 - 1, c0, c1 - 1, d0, d1 - 1);
        // The calls in the array run from left to right, so each method meets its own two numbers
        // in the queue.
        Assert.Equal(new float[] { s0, s1 - 1, f0, f1 - 1, c0, c1 - 1, d0, d1 - 1 }, new[]
        {
            ValoresGenericos.getRandomSpeed(d), ValoresGenericos.getRandomSpeed(d),
            ValoresGenericos.getRandomFreno(d), ValoresGenericos.getRandomFreno(d),
            ValoresGenericos.getRandomControl(d), ValoresGenericos.getRandomControl(d),
            ValoresGenericos.getRandomDureza(d), ValoresGenericos.getRandomDureza(d),
        });
        Rng.Source = new ScriptedRandom(s1, f1, c1, d1);
        Assert.Throws<InvalidOperationException>(() => ValoresGenericos.getRandomSpeed(d));
        // A new source for each bound makes it the first number the next method meets, whatever
        // the refused draw left in the old queue.
        Rng.Source = new ScriptedRandom(f1);
        Assert.Throws<InvalidOperationException>(() => ValoresGenericos.getRandomFreno(d));
        Rng.Source = new ScriptedRandom(c1);
        Assert.Throws<InvalidOperationException>(() => ValoresGenericos.getRandomControl(d));
        Rng.Source = new ScriptedRandom(d1);
        Assert.Throws<InvalidOperationException>(() => ValoresGenericos.getRandomDureza(d));
    }
}
