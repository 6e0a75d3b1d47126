namespace Carretera.Model;

/// <summary>The six piece kinds; records and rules use <see cref="clavePatron"/> 1–6 instead.</summary>
public enum clavePiezas
{
    CajaCambios = 1,
    Carroceria = 2,
    Frenos = 3,
    Motor = 4,
    Suspension = 5,
    Transmision = 6,
}
