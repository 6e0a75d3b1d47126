using Carretera.Engine.Ui;

namespace Carretera.Track;

/// <summary>One row of the map table: the map's file, its name in each language, the division that opens it and its three scenes.</summary>
public sealed class FichaMapa
{
    /// <summary>The map's number, 1 for the table's first row.</summary>
    public int numero;
    /// <summary>The map file, in the assets' maps folder.</summary>
    public string archivo = "";
    /// <summary>Language → the map's name; Spanish is always there.</summary>
    public Dictionary<string, string> nombre = new();
    /// <summary>The lowest division that drives it freely.</summary>
    public divisiones division = divisiones.novato;
    /// <summary>Scene numbers of its free drive, offline race and online race.</summary>
    public int libre, carrera, online;

    /// <summary>The name, read in the current language (Spanish when that language has none).</summary>
    public LanguageTexts Nombre => nombreTextos ??= new LanguageTexts(nombre);
    LanguageTexts nombreTextos;

    /// <summary>The scene of the map in a game mode (both online sizes share one), or null for a mode without scenes.</summary>
    public int? Escena(modoDeJuego modo) => modo switch
    {
        modoDeJuego.offlineLibre => libre,
        modoDeJuego.offlineRace => carrera,
        modoDeJuego.onlineRace2Players or modoDeJuego.onlineRace4Players => online,
        _ => null,
    };

    /// <summary>The mode a scene of this map is played in (two players stands for both online sizes), or null when the scene is not this map's.</summary>
    public modoDeJuego? Modo(int escena) =>
        escena == libre ? modoDeJuego.offlineLibre : escena == carrera ? modoDeJuego.offlineRace : escena == online ? modoDeJuego.onlineRace2Players : null;

    /// <summary>Whether a player of division <paramref name="d"/> may drive it freely.</summary>
    public bool AbiertoPara(divisiones d) => d >= division;
}
