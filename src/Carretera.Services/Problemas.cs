using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Carretera.Services;

/// <summary>
/// The kinds of failure the services answer with, each a ProblemDetails <c>type</c> that stays the
/// same from release to release: the game tells the player what happened by it, never by the text.
/// </summary>
public static class Problemas
{
    const string Raiz = "urn:carretera:problema:";

    public const string DatosNoValidos = Raiz + "datos-no-validos";
    public const string NombreNoValido = Raiz + "nombre-no-valido";
    public const string ClaveNoValida = Raiz + "clave-no-valida";
    public const string NombreOcupado = Raiz + "nombre-ocupado";
    public const string NombreParecido = Raiz + "nombre-parecido";
    public const string Credenciales = Raiz + "credenciales-incorrectas";
    public const string DemasiadosIntentos = Raiz + "demasiados-intentos";
    public const string SinSesion = Raiz + "sin-sesion";
    public const string NoEncontrado = Raiz + "no-encontrado";
    public const string MetodoNoPermitido = Raiz + "metodo-no-permitido";
    public const string CuerpoDemasiadoGrande = Raiz + "cuerpo-demasiado-grande";
    public const string TipoNoAdmitido = Raiz + "tipo-no-admitido";
    public const string DemasiadasPartidas = Raiz + "demasiadas-partidas";
    public const string PartidaExiste = Raiz + "partida-existe";
    public const string PuntosImposibles = Raiz + "puntos-imposibles";
    public const string LogroSinPuntos = Raiz + "logro-sin-puntos";
    public const string FantasmaNoValido = Raiz + "fantasma-no-valido";
    public const string TiempoImposible = Raiz + "tiempo-imposible";
    public const string SinSalas = Raiz + "sin-salas";
    public const string NoDisponible = Raiz + "servicio-no-disponible";
    public const string Ocupado = Raiz + "servicio-ocupado";
    public const string Interno = Raiz + "error-interno";

    /// <summary>The type of an answer the framework made on its own (a route that does not exist, a body too large…).</summary>
    public static string PorEstado(int estado) => estado switch
    {
        400 => DatosNoValidos,
        401 => SinSesion,
        404 => NoEncontrado,
        405 => MetodoNoPermitido,
        413 => CuerpoDemasiadoGrande,
        415 => TipoNoAdmitido,
        429 => DemasiadosIntentos,
        503 => NoDisponible,
        _ => estado >= 500 ? Interno : Raiz + "http-" + estado,
    };

    public static ProblemHttpResult Problema(int estado, string tipo, string detalle) =>
        TypedResults.Problem(detail: detalle, statusCode: estado, type: tipo);

    public static ProblemHttpResult Mal(string tipo, string detalle) => Problema(400, tipo, detalle);
}
