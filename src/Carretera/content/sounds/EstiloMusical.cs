namespace Carretera.Content.Sounds;

/// <summary>The kind of music a station plays.</summary>
public enum EstiloMusical { Electronica, Lounge, Rock }
