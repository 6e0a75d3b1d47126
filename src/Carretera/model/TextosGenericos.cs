/*
 * Holds fixed Spanish texts with no logic or changing state; as static readonly fields, not
 * constants, they cannot serve as switch case labels or attribute arguments.
 */
namespace Carretera.Model;

/// <summary>The generic messages of the message panel; the panel also uses them as translation keys, so they stay character for character.</summary>
public static class TextosGenericos
{
    public static readonly string precio = "Precio:";
    /// <summary>
    /// An open phrase with no trailing space, so a time joined after it needs its own separator.
    /// </summary>
    public static readonly string gratis = "Gratis en";
    public static readonly string noHaySuficientesMonedas = "No tienes suficientes monedas";
    public static readonly string noHaySuficientesPiezas = "No tienes suficientes piezas";
    public static readonly string noPuedesQuedarteSinCoches = "No puedes quedarte sin coches";
    public static readonly string noHaPasadoSuficienteTiempo = "Aún no ha pasado el tiempo necesario para volver a abrir este cajón";
    public static readonly string estasSeguroComprar = "¿Estas seguro de comprar?";
    public static readonly string estasSeguroVender = "¿Estas seguro de vender?";
    public static readonly string graciasPorSuCompra = "Gracias por su compra";
    /// <summary>
    /// The name mentions the workshop, but the player is told only that the car is unavailable now.
    /// </summary>
    public static readonly string cocheEnTaller = "El coche que ha seleccionado no puede ser usado ahora mismo";
    public static readonly string logOutGooglePlay = "¿Estás seguro de desloguearte?";
    /// <summary>
    /// Yes means using the found save; the text warns that declining lets the current game
    /// overwrite it.
    /// </summary>
    public static readonly string cargarPartidaGuardada = "Se ha encontrado una partida guardada, si no la usas tu partida actual sobreescribirá la antigua ¿Quieres usarla?";
    public static readonly string NecesitasEstarLogeado = "Necesitas estar logueado, ¿Quieres loguearte?";
}
