namespace Carretera.Content.Sounds;

/// <summary>One note of a song: when, how long, which pitch, how hard, where in the stereo field, on what.</summary>
public readonly record struct Nota(double inicio, double duracion, float midi, float velocidad, float pan, Instrumento instrumento, int semilla);
