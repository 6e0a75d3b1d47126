namespace Carretera.Model;

/// <summary>The eight car body models; 1–4 are the basic models, 5–8 the rare ones.</summary>
public enum nombreModelos
{
    SEDAN = 1,
    TODOCAMINO = 2,
    TURISMO = 3,
    VAN = 4,
    AMBULANCIA = 5,
    POLICIA = 6,
    TAXI = 7,
    DEPORTIVO = 8,
}
