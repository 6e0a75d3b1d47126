namespace Carretera.Garage;

/// <summary>The shop's picture catalogue: boxes, rarity backdrops, blueprints, piece pictures and division shields.</summary>
public static class ManagerSpritesTienda
{
    public static int getFotoCaja(nombreCaja caja) => PinturasGaraje.Caja(Enum.IsDefined(caja) ? caja : nombreCaja.CajaMadera);

    public static int getFondo(rarezaOpciones rareza) => PinturasGaraje.Fondo(Enum.IsDefined(rareza) ? rareza : rarezaOpciones.Comun);

    public static int getBluePrint(clavePatron clave) => PinturasGaraje.Plano(Enum.IsDefined(clave) ? clave : clavePatron.Carroceria);

    /// <summary>A piece kind's picture, or the car a car pattern makes; an unknown key gets the body blueprint.</summary>
    public static int getFotoPieza(clavePatron clave)
    {
        if (!Enum.IsDefined(clave)) return getBluePrint(clavePatron.Carroceria);
        if (PiezaNueva.esPieza(clave)) return PinturasGaraje.Pieza(clave);
        return ManagerSpritesExpositor.getSprite(ValoresGenericos.getNombreModeloPorPatron(clave), coloresCoches.AzulBase);
    }

    public static int getFotoDivisiones(divisiones division) => PinturasMenu.Division(Enum.IsDefined(division) ? division : divisiones.novato);
}
