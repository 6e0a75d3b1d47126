namespace Carretera.Model;

/// <summary>The one display name of each car model, by translation key, so every screen calls a model the same.</summary>
public static class NombreModelo
{
    public static string clave(nombreModelos modelo) => "modelo_" + modelo;
}
