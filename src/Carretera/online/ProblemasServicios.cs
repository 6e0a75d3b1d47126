namespace Carretera.Online;

/// <summary>
/// The kinds of failure the services answer with, as the <c>type</c> of their problem answers; they stay the
/// same from release to release, so the game tells the player what happened by them, never by the text.
/// </summary>
public static class ProblemasServicios
{
    const string Raiz = "urn:carretera:problema:";

    public const string NombreNoValido = Raiz + "nombre-no-valido";
    public const string ClaveNoValida = Raiz + "clave-no-valida";
    public const string DatosNoValidos = Raiz + "datos-no-validos";
    public const string Credenciales = Raiz + "credenciales-incorrectas";
    public const string SinSesion = Raiz + "sin-sesion";
    public const string NombreOcupado = Raiz + "nombre-ocupado";
    public const string NombreParecido = Raiz + "nombre-parecido";
    public const string DemasiadosIntentos = Raiz + "demasiados-intentos";
    public const string NoDisponible = Raiz + "servicio-no-disponible";
}
