/*
 * Adds argument-free versions of the division-based tuning rules to ValoresGenericos as static
 * extension members, so game code calls ValoresGenericos.getRandomSpeed() and the player's
 * division is filled in. Each such call asks the save for the division points again, so a new
 * division counts from the next call on; the box timers read ManagerPlayerPrefs instead.
 */
namespace Carretera.Persistence;

/// <summary>The tuning rules applied to the player as stored: division, draws for that division and the free-box timers.</summary>
public static class ValoresJugador
{
    extension(ValoresGenericos)
    {
        public static divisiones getDivisionJugador() => ValoresGenericos.getDivisionPorPuntos(ManagerBBDD.Instance.getPuntosDivisionJugador());

        // Not recursive: the call inside passes a division and so binds to the rule declared in
        // ValoresGenericos, while the form without arguments resolves here.
        public static float getRandomSpeed() => ValoresGenericos.getRandomSpeed(ValoresGenericos.getDivisionJugador());
        public static float getRandomFreno() => ValoresGenericos.getRandomFreno(ValoresGenericos.getDivisionJugador());
        public static float getRandomControl() => ValoresGenericos.getRandomControl(ValoresGenericos.getDivisionJugador());
        public static float getRandomDureza() => ValoresGenericos.getRandomDureza(ValoresGenericos.getDivisionJugador());

        public static rarezaOpciones getRarezaPatron() => ValoresGenericos.getRarezaPatron(ValoresGenericos.getDivisionJugador());

        /// <summary>The contents of an opened box for the player's division; an unknown box is empty and reads nothing.</summary>
        public static List<Patron> getPatronesPorCaja(nombreCaja caja) =>
            ValoresGenericos.getDatosCaja(caja) is null ? new List<Patron>() : ValoresGenericos.getPatronesPorCaja(caja, ValoresGenericos.getDivisionJugador());

        public static bool puedeComprarCajaMadera()
        {
            var prefs = ManagerPlayerPrefs.Instance;
            // With no date kept the box counts as available and the date is not read; otherwise
            // the wait is measured in hours here and in days for the metal box.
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
}
