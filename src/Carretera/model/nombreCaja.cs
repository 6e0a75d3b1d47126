namespace Carretera.Model;

/// <summary>The six kinds of box of the shop.</summary>
public enum nombreCaja
{
    CajaMadera = 1,
    CajaMetal = 2,
    CajaBlindada = 3,
    CajaLujo = 4,
    CajaIlegal = 5,
    CajaPublicidad = 6,
}
