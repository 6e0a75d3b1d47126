namespace Carretera.Menu;

/// <summary>How a rewarded advert ended: watched to the end, closed early, or not shown.</summary>
public enum ResultadoAnuncio { Terminado, Saltado, Fallido }
