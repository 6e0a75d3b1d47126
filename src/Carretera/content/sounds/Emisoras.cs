namespace Carretera.Content.Sounds;

/// <summary>The radio's stations and their songs, each written by the song writer with its own key, tempo and sound.</summary>
public static class Emisoras
{
    /// <summary>Station name, style and songs (name, key note, scale, tempo, seed).</summary>
    static readonly (string nombre, EstiloMusical estilo, (string cancion, int tonica, int[] modo, float bpm, int semilla)[] canciones)[] tabla =
    {
        ("Asfalto 98.4", EstiloMusical.Electronica, new[]
        {
            ("Luces de peaje", 57, Compositor.Menor, 122f, 101),
            ("Neón en la autovía", 62, Compositor.Dorico, 126f, 202),
            ("Curva siete", 54, Compositor.Menor, 118f, 303),
        }),
        ("Brisa Lenta", EstiloMusical.Lounge, new[]
        {
            ("Tarde de terraza", 53, Compositor.Mayor, 94f, 404),
            ("Arena y sal", 62, Compositor.Mayor, 88f, 505),
            ("Café a las cinco", 55, Compositor.Mayor, 100f, 606),
        }),
        ("Kilómetro Rojo", EstiloMusical.Rock, new[]
        {
            ("Motor caliente", 52, Compositor.Menor, 148f, 707),
            ("Polvo de grava", 57, Compositor.Mixolidio, 152f, 818),
            ("Última recta", 55, Compositor.Dorico, 140f, 919),
        }),
    };

    static Cancion[][] canciones;

    public static int Count => tabla.Length;

    public static string Nombre(int emisora) => tabla[emisora].nombre;

    public static EstiloMusical Estilo(int emisora) => tabla[emisora].estilo;

    /// <summary>The songs of a station, written on first use and kept for the run (they render as they play).</summary>
    public static Cancion[] Canciones(int emisora)
    {
        canciones ??= new Cancion[tabla.Length][];
        return canciones[emisora] ??= tabla[emisora].canciones
            .Select(c => Compositor.Componer(c.cancion, tabla[emisora].estilo, c.tonica, c.modo, c.bpm, c.semilla)).ToArray();
    }
}
