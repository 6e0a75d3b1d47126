namespace Carretera.Persistence;

/// <summary>
/// The tuning rules applied to the player as the save holds them: each reads the division points
/// from the save, or the free-box dates from the preferences, and hands them to the pure rules.
/// </summary>
public static class ValoresGuardados
{
    public static divisiones getDivisionJugador() => ValoresGenericos.getDivisionPorPuntos(ManagerBBDD.Instance.getPuntosDivisionJugador());

    public static float getRandomSpeed() => ValoresGenericos.getRandomSpeed(getDivisionJugador());
    public static float getRandomFreno() => ValoresGenericos.getRandomFreno(getDivisionJugador());
    public static float getRandomControl() => ValoresGenericos.getRandomControl(getDivisionJugador());
    public static float getRandomDureza() => ValoresGenericos.getRandomDureza(getDivisionJugador());

    public static rarezaOpciones getRarezaPatron() => ValoresGenericos.getRarezaPatron(getDivisionJugador());

    /// <summary>The contents of an opened box for the player's division; an unknown box is empty and reads nothing.</summary>
    public static List<Patron> getPatronesPorCaja(nombreCaja caja) =>
        ValoresGenericos.getDatosCaja(caja) is null ? new List<Patron>() : ValoresGenericos.getPatronesPorCaja(caja, getDivisionJugador());

    public static bool puedeComprarCajaMadera()
    {
        var prefs = ManagerPlayerPrefs.Instance;
        return !prefs.hasFechaRecibidoCajonMadera()
            || ValoresGenericos.cajaDisponible(prefs.getFechaRecibidoCajonMadera(), TimeSpan.FromHours(ValoresGenericos.tiempoParaAbrirCajonMadera), "fechaCajonMadera");
    }

    public static bool puedeComprarCajaMetal()
    {
        var prefs = ManagerPlayerPrefs.Instance;
        return !prefs.hasFechaRecibidoCajonMetal()
            || ValoresGenericos.cajaDisponible(prefs.getFechaRecibidoCajonMetal(), TimeSpan.FromDays(ValoresGenericos.tiempoParaAbrirCajonMetal), "fechaCajonMetal");
    }
}
