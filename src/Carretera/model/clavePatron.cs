namespace Carretera.Model;

/// <summary>Key of a pattern: 1–6 are the piece kinds, 7–14 the car models (not in model order).</summary>
public enum clavePatron
{
    CajaCambios = 1,
    Carroceria = 2,
    Frenos = 3,
    Motor = 4,
    Suspension = 5,
    Transmision = 6,
    Sedan = 7,
    Todocamino = 8,
    Turismo = 9,
    Van = 10,
    Ambulancia = 11,
    Taxi = 12,
    Policia = 13,
    Deportivo = 14,
}
