namespace Carretera.Garage;

/// <summary>One purchase the store has delivered and not yet been told is complete.</summary>
public sealed record CompraTienda(string transaccion, string producto);

/// <summary>What the listener did with a delivered purchase: done with it, or keep it for a later delivery.</summary>
public enum ResultadoCompra { Completa, Pendiente }
