namespace Carretera.Race;

/// <summary>Where a race stands.</summary>
public enum EstadoCarrera { Cargando, CuentaAtras, Carrera, Terminada, Rota, Abandonada }
