using Carretera.Engine;

namespace Carretera.Tests.Race;

public class SaludSalidaTests
{
    /// <summary>The player's car from the grid: health and bar when the cars are released, damage taken before, and the first hit after.</summary>
    sealed record Salida(string donde, float dureza, float durezaMax, float barra, float barraMax, float danioEnParrilla, float primerGolpe = 0, string golpeadoPor = "");

    static Salida Correr(int mapa, int ruta, int plaza)
    {
        using var w = new CarreraWorld();
        // The top division: the strongest opponents, the hardest shoves.
        var m = w.Abrir(puntos: 5000, semilla: 1000 * mapa + 10 * ruta + plaza, conductor: false, escena: (escenas)(3 + 2 * mapa), ovalo: false,
            antes: r => { r.rutaForzada = ruta; r.plazaForzadaJugador = plaza; });
        var c = m.controladorJugador;
        float enParrilla = 0;
        w.CorrerHasta(() => { enParrilla += c.danio; c.danio = 0; return m.cuentaAtras == 0; }, 8f);
        var s = new Salida($"map {mapa} route {ruta} slot {plaza}", c.dureza, c.durezaMax, c.healthBar.value, c.healthBar.maxValue, enParrilla);
        // Still parked after the release: the opponents around it must go round it, not shove it out of the way.
        w.CorrerHasta(() => c.danio > 0, 4f);
        if (c.danio <= 0) return s;
        var o = m.Oponentes.OrderBy(o => System.Numerics.Vector3.Distance(o.transform.position, c.transform.position)).First();
        return s with { primerGolpe = c.danio, golpeadoPor = $"{o.name} at {o.GetComponent<CochesIA>().Speed:0} km/h" };
    }

    [Fact]
    public void en_cada_plaza_de_cada_ruta_de_cada_mapa_la_carrera_empieza_con_la_salud_llena_y_nadie_embiste_al_coche_parado()
    {
        var salidas = Enumerable.Range(1, 4)
            .SelectMany(mapa => Enumerable.Range(0, DatosMapa.Cargar(mapa).rutas.Count).Select(ruta => (mapa, ruta)))
            .SelectMany(mr => Enumerable.Range(0, 4).Select(plaza => Correr(mr.mapa, mr.ruta, plaza)))
            .ToList();
        Assert.Empty(salidas.Where(s => s.dureza != s.durezaMax || s.barra != s.barraMax || s.barraMax != s.durezaMax || s.danioEnParrilla > 0)
            .Select(s => $"{s.donde}: health {s.dureza}/{s.durezaMax}, bar {s.barra}/{s.barraMax}, damage on the grid {s.danioEnParrilla}"));
        Assert.Empty(salidas.Where(s => s.primerGolpe > 0).Select(s => $"{s.donde}: hit for {s.primerGolpe} by {s.golpeadoPor} while parked"));
    }
}
