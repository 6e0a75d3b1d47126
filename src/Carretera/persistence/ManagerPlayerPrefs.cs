/*
 * Gives typed access to the settings store, joining each stored key to the value type it holds. No
 * setting is cached here: a getter goes to SettingsStore on each call and a setter hands its value
 * straight on, without range checks. The existence checks tell a setting never stored from one
 * stored as 0, false or empty, so callers that have defaults of their own ask them first.
 * ControlesGuardados works that way for the key and pad bindings, and puts its writes inside
 * SettingsStore.Batch so that they are kept together.
 */
using Carretera.Engine;

namespace Carretera.Persistence;

/// <summary>The keys of the settings store and one accessor per use. Booleans are stored as 1 and 0 and read true only for 1.</summary>
public sealed class ManagerPlayerPrefs : Singleton<ManagerPlayerPrefs>
{
    /// <summary>
    /// The text, not the field name, is what identifies a value in the store: changing
    /// "MasterAudio" would leave a volume already saved under a key that nothing here reads. The
    /// same holds for the keys below.
    /// </summary>
    public string playerPrefVolumenMaster = "MasterAudio";
    public string playerPrefVolumenFX = "FXAudio";
    public string playerPrefVolumenMusica = "MusicaAudio";
    public string MasterMute = "MasterMute";
    public string FXMute = "FXMute";
    public string MusicaMute = "MusicaMute";
    public string cocheElegido = "cocheElegido";
    public string fechaRecibidoCajonMadera = "fechaCajonMadera";
    public string fechaRecibidoCajonMetal = "fechaCajonMetal";
    /// <summary>
    /// Only a prefix: the car's id is appended, so car 7 is kept under "fechaFinInstalacionCoche7".
    /// </summary>
    public string fechaFinInstalacionCoche = "fechaFinInstalacionCoche";
    /// <summary>
    /// The key of the first start of the game; primeraVezEnIniciado below is a division flag and a
    /// separate entry.
    /// </summary>
    public string primerVezIniciadoElJuego = "juegoIniciadoPorPrimeraVez";
    public string radioElegida = "radioElegida";
    public string primeraVezEnIniciado = "primeraVezEnIniciado";
    public string primeraVezEnConocido = "primeraVezEnConocido";
    public string primeraVezEnBuscado = "primeraVezEnBuscado";
    public string primeraVezEnPerseguido = "primeraVezEnPerseguido";
    public string primeraVezEnProfesional = "primeraVezEnProfesional";
    public string primeraVezEnMaestro = "primeraVezEnMaestro";
    public string primeraVezEnPrincipe = "primeraVezEnPrincipe";
    public string primeraVezEnRey = "primeraVezEnRey";
    public string primeraVezEnDios = "primeraVezEnDios";
    // Holds 1 when the player does NOT want to be signed in automatically, whatever the key says.
    public string noQuiereLogearse = "quiereLogearse";
    public string primeraVezCargaPartida = "primeraVezCargaPartida";
    /// <summary>
    /// The tutorial keys have no "primeraVez" in their text, unlike their field names; search the
    /// store for "TutorialInicial".
    /// </summary>
    public string primeraVezTutorialInicial = "TutorialInicial";
    public string primeraVezTutorialGaraje = "TutorialGaraje";
    public string primeraVezTutorialTaller = "TutorialTaller";
    public string primeraVezTutorialTienda = "TutorialTienda";
    public string calidadGrafica = "calidadGrafica";
    public string modoPantalla = "modoPantalla";
    /// <summary>
    /// Width and height are two entries that only count as a window size when both are present; see
    /// existeTamanoPantalla.
    /// </summary>
    public string anchoPantalla = "anchoPantalla";
    public string altoPantalla = "altoPantalla";
    public string sincroniaVertical = "sincroniaVertical";
    public string limiteFotogramas = "limiteFotogramas";
    public string escalaInterfaz = "escalaInterfaz";
    // Followed by the action's name: "teclasAccelerate", "mandoAccelerate".
    public string teclasAccion = "teclas";
    public string mandoAccion = "mando";

    public int boolToInt(bool entrada) => entrada ? 1 : 0;
    /// <summary>
    /// Any number but 1 gives false, so a stray 2 or -1 in the store reads as off.
    /// </summary>
    public bool intToBool(int entrada) => entrada == 1;

    // Volumes are mixer attenuations in dB (0 is full volume).
    public float getMasterAudio() => SettingsStore.GetFloat(playerPrefVolumenMaster);
    /// <summary>
    /// Volumes and mutes have no existence check here, so a caller gets whatever the store returns
    /// for a missing key.
    /// </summary>
    public float getFXAudio() => SettingsStore.GetFloat(playerPrefVolumenFX);
    public float getMusicaAudio() => SettingsStore.GetFloat(playerPrefVolumenMusica);
    /// <summary>
    /// Stored as given, with no clamping: the caller must pass decibels, not a 0 to 1 slider
    /// position.
    /// </summary>
    public void setMasterAudio(float volumen) => SettingsStore.SetFloat(playerPrefVolumenMaster, volumen);
    public void setFXAudio(float volumen) => SettingsStore.SetFloat(playerPrefVolumenFX, volumen);
    public void setMusicaAudio(float volumen) => SettingsStore.SetFloat(playerPrefVolumenMusica, volumen);

    /// <summary>
    /// Mute has its own key, so switching it on leaves the stored volume alone and the old level is
    /// still there when it goes off.
    /// </summary>
    public bool getMasterMute() => intToBool(SettingsStore.GetInt(MasterMute));
    public bool getFXMute() => intToBool(SettingsStore.GetInt(FXMute));
    public bool getMusicaMute() => intToBool(SettingsStore.GetInt(MusicaMute));
    public void setMasterMute(bool entrada) => SettingsStore.SetInt(MasterMute, boolToInt(entrada));
    public void setFXMute(bool entrada) => SettingsStore.SetInt(FXMute, boolToInt(entrada));
    public void setMusicaMute(bool entrada) => SettingsStore.SetInt(MusicaMute, boolToInt(entrada));

    /// <summary>
    /// The number is not checked against the cars in the save database; whoever reads it must cope
    /// with a car that is not there.
    /// </summary>
    public void setCocheElegido(int num) => SettingsStore.SetInt(cocheElegido, num);
    public int getCocheElegido() => SettingsStore.GetInt(cocheElegido);

    /// <summary>
    /// Dates travel as plain text and are not parsed here, so the code that writes one and the code
    /// that reads it must agree on the format.
    /// </summary>
    public void setTiempoRecibidoCajaMadera(string fecha) => SettingsStore.SetString(fechaRecibidoCajonMadera, fecha);
    public string getFechaRecibidoCajonMadera() => SettingsStore.GetString(fechaRecibidoCajonMadera);
    public bool hasFechaRecibidoCajonMadera() => SettingsStore.HasKey(fechaRecibidoCajonMadera);
    public void setTiempoRecibidoCajaMetal(string fecha) => SettingsStore.SetString(fechaRecibidoCajonMetal, fecha);
    public string getFechaRecibidoCajonMetal() => SettingsStore.GetString(fechaRecibidoCajonMetal);
    public bool hasFechaRecibidoCajonMetal() => SettingsStore.HasKey(fechaRecibidoCajonMetal);

    /// <summary>
    /// One entry per car: the id becomes part of the key, and a second call for the same car
    /// replaces its date.
    /// </summary>
    public void setTiempoInstalacionCoche(int id, string fecha) => SettingsStore.SetString(fechaFinInstalacionCoche + id, fecha);
    public string getfechaFinInstalacionCoche(int id) => SettingsStore.GetString(fechaFinInstalacionCoche + id);
    /// <summary>
    /// Tells only that a date was stored for this car, not whether it has passed; no method here
    /// removes the entry.
    /// </summary>
    public bool existeFechaFinInstalacionCoche(int id) => SettingsStore.HasKey(fechaFinInstalacionCoche + id);
    public bool existeCocheElegido() => SettingsStore.HasKey(cocheElegido);

    /// <summary>
    /// Takes the number itself and does not go through boolToInt, so the caller chooses what is
    /// stored and getPrimeraVezIniciado returns it unchanged.
    /// </summary>
    public void setPrimeraVezEntrado(int booleano) => SettingsStore.SetInt(primerVezIniciadoElJuego, booleano);
    public int getPrimeraVezIniciado() => SettingsStore.GetInt(primerVezIniciadoElJuego);
    public bool existPrimeraVezIniciado() => SettingsStore.HasKey(primerVezIniciadoElJuego);

    public void setRadioElegida(int radio) => SettingsStore.SetInt(radioElegida, radio);
    public int getRadioElegida() => SettingsStore.GetInt(radioElegida);
    public bool existeRadioElegida() => SettingsStore.HasKey(radioElegida);

    // The graphics quality level as its number (0 low, 1 medium, 2 high); missing until the first windowed start measures one.
    public void setCalidadGrafica(int nivel) => SettingsStore.SetInt(calidadGrafica, nivel);
    /// <summary>
    /// The bare number, not checked against the known levels; ask existeCalidadGrafica first, since
    /// 0 is a real level.
    /// </summary>
    public int getCalidadGrafica() => SettingsStore.GetInt(calidadGrafica);
    public bool existeCalidadGrafica() => SettingsStore.HasKey(calidadGrafica);

    // The window, as the settings screen last applied it; each key missing until then (the defaults of a first start hold).
    public void setModoPantalla(int modo) => SettingsStore.SetInt(modoPantalla, modo);
    public int getModoPantalla() => SettingsStore.GetInt(modoPantalla);
    public bool existeModoPantalla() => SettingsStore.HasKey(modoPantalla);
    /// <summary>
    /// Two store writes, one per side. Wrapped in SettingsStore.Batch, as ControlesGuardados does
    /// for its pairs, they would be kept as one.
    /// </summary>
    public void setTamanoPantalla(int ancho, int alto) { SettingsStore.SetInt(anchoPantalla, ancho); SettingsStore.SetInt(altoPantalla, alto); }
    public (int ancho, int alto) getTamanoPantalla() => (SettingsStore.GetInt(anchoPantalla), SettingsStore.GetInt(altoPantalla));
    /// <summary>
    /// Both sides are required, so a width stored without a height counts as no size at all.
    /// </summary>
    public bool existeTamanoPantalla() => SettingsStore.HasKey(anchoPantalla) && SettingsStore.HasKey(altoPantalla);
    public void setSincroniaVertical(bool activa) => SettingsStore.SetInt(sincroniaVertical, boolToInt(activa));
    public bool getSincroniaVertical() => intToBool(SettingsStore.GetInt(sincroniaVertical));
    /// <summary>
    /// True also after vertical sync was switched off: that stores 0, which is a choice and not a
    /// missing entry.
    /// </summary>
    public bool existeSincroniaVertical() => SettingsStore.HasKey(sincroniaVertical);
    /// <summary>Frames a second at most; 0 for none.</summary>
    public void setLimiteFotogramas(int limite) => SettingsStore.SetInt(limiteFotogramas, limite);
    public int getLimiteFotogramas() => SettingsStore.GetInt(limiteFotogramas);
    /// <summary>
    /// Needed because 0 is itself a valid choice (no limit), so the value alone cannot show that
    /// nothing was chosen.
    /// </summary>
    public bool existeLimiteFotogramas() => SettingsStore.HasKey(limiteFotogramas);
    public void setEscalaInterfaz(float escala) => SettingsStore.SetFloat(escalaInterfaz, escala);
    public float getEscalaInterfaz() => SettingsStore.GetFloat(escalaInterfaz);
    public bool existeEscalaInterfaz() => SettingsStore.HasKey(escalaInterfaz);

    // An action's keys and pad controls as their names with commas between ("Up,W"); an empty text binds nothing.
    public void setTeclas(InputAction accion, string nombres) => SettingsStore.SetString(teclasAccion + accion, nombres);
    /// <summary>
    /// Returns the raw text; ControlesGuardados splits it at the commas and drops unknown names.
    /// The action's name is part of the key, so renaming an action cuts it off from its stored
    /// bindings.
    /// </summary>
    public string getTeclas(InputAction accion) => SettingsStore.GetString(teclasAccion + accion);
    /// <summary>
    /// Separates two cases that Cargar treats differently: no entry keeps the bindings in force,
    /// while an entry with empty text leaves the action with no key.
    /// </summary>
    public bool existeTeclas(InputAction accion) => SettingsStore.HasKey(teclasAccion + accion);
    public void setMando(InputAction accion, string nombres) => SettingsStore.SetString(mandoAccion + accion, nombres);
    public string getMando(InputAction accion) => SettingsStore.GetString(mandoAccion + accion);
    public bool existeMando(InputAction accion) => SettingsStore.HasKey(mandoAccion + accion);

    // Division flags: only their existence gates the division event; the value travels in the save string.
    public void setPrimeraVezEnDivisionIniciado() => SettingsStore.SetInt(primeraVezEnIniciado, 1);
    /// <summary>
    /// The division setters only ever write 1, and nothing in this class clears a flag again.
    /// </summary>
    public void setPrimeraVezEnDivisionConocido() => SettingsStore.SetInt(primeraVezEnConocido, 1);
    public void setPrimeraVezEnDivisionBuscado() => SettingsStore.SetInt(primeraVezEnBuscado, 1);
    public void setPrimeraVezEnDivisionPerseguido() => SettingsStore.SetInt(primeraVezEnPerseguido, 1);
    public void setPrimeraVezEnDivisionProfesional() => SettingsStore.SetInt(primeraVezEnProfesional, 1);
    public void setPrimeraVezEnDivisionMaestro() => SettingsStore.SetInt(primeraVezEnMaestro, 1);
    public void setPrimeraVezEnDivisionPrincipe() => SettingsStore.SetInt(primeraVezEnPrincipe, 1);
    public void setPrimeraVezEnDivisionRey() => SettingsStore.SetInt(primeraVezEnRey, 1);
    public void setPrimeraVezEnDivisionDios() => SettingsStore.SetInt(primeraVezEnDios, 1);

    /// <summary>
    /// Handed back as the stored number rather than a bool, since the value itself goes into the
    /// save string.
    /// </summary>
    public int getHaEstadoEnIniciado() => SettingsStore.GetInt(primeraVezEnIniciado);
    public int getHaEstadoEnConocido() => SettingsStore.GetInt(primeraVezEnConocido);
    public int getHaEstadoEnBuscado() => SettingsStore.GetInt(primeraVezEnBuscado);
    public int getHaEstadoEnPerseguido() => SettingsStore.GetInt(primeraVezEnPerseguido);
    public int getHaEstadoEnProfesional() => SettingsStore.GetInt(primeraVezEnProfesional);
    public int getHaEstadoEnMaestro() => SettingsStore.GetInt(primeraVezEnMaestro);
    public int getHaEstadoEnPrincipe() => SettingsStore.GetInt(primeraVezEnPrincipe);
    public int getHaEstadoEnRey() => SettingsStore.GetInt(primeraVezEnRey);
    public int getHaEstadoEnDios() => SettingsStore.GetInt(primeraVezEnDios);

    /// <summary>
    /// Looks at the key and not the value, so a flag stored as 0 still counts as present.
    /// </summary>
    public bool existePrimeraVezEnDivisionIniciado() => SettingsStore.HasKey(primeraVezEnIniciado);
    public bool existePrimeraVezEnDivisionConocido() => SettingsStore.HasKey(primeraVezEnConocido);
    public bool existePrimeraVezEnDivisionBuscado() => SettingsStore.HasKey(primeraVezEnBuscado);
    public bool existePrimeraVezEnDivisionPerseguido() => SettingsStore.HasKey(primeraVezEnPerseguido);
    public bool existePrimeraVezEnDivisionProfesional() => SettingsStore.HasKey(primeraVezEnProfesional);
    public bool existePrimeraVezEnDivisionMaestro() => SettingsStore.HasKey(primeraVezEnMaestro);
    public bool existePrimeraVezEnDivisionPrincipe() => SettingsStore.HasKey(primeraVezEnPrincipe);
    public bool existePrimeraVezEnDivisionRey() => SettingsStore.HasKey(primeraVezEnRey);
    public bool existePrimeraVezEnDivisionDios() => SettingsStore.HasKey(primeraVezEnDios);

    /// <summary>
    /// Mind the inverted sense: true stores 1 under "quiereLogearse" and means no automatic
    /// sign-in.
    /// </summary>
    public void setNoQuiereLogearse(bool opcion) => SettingsStore.SetInt(noQuiereLogearse, boolToInt(opcion));
    public bool getNoQuiereLogearse() => intToBool(SettingsStore.GetInt(noQuiereLogearse));
    /// <summary>
    /// Despite its name it does not say that the player wants to sign in, only that an answer, yes
    /// or no, has been stored.
    /// </summary>
    public bool existeQuiereLogearse() => SettingsStore.HasKey(noQuiereLogearse);

    public void setPrimeraVezCargadaPartida(bool opcion) => SettingsStore.SetInt(primeraVezCargaPartida, boolToInt(opcion));
    public bool getPrimeraVezCargadaPartida() => intToBool(SettingsStore.GetInt(primeraVezCargaPartida));
    /// <summary>
    /// Setting the flag to false also creates the entry, so this is true after either value; read
    /// getPrimeraVezCargadaPartida for the answer.
    /// </summary>
    public bool existePrimeraCargaPartida() => SettingsStore.HasKey(primeraVezCargaPartida);

    /// <summary>
    /// Each tutorial has its own flag, so marking one leaves the other three as they were.
    /// </summary>
    public void setPrimeraVezTutorialInicial() => SettingsStore.SetInt(primeraVezTutorialInicial, 1);
    public void setPrimeraVezTutorialGaraje() => SettingsStore.SetInt(primeraVezTutorialGaraje, 1);
    public void setPrimeraVezTutorialTaller() => SettingsStore.SetInt(primeraVezTutorialTaller, 1);
    public void setPrimeraVezTutorialTienda() => SettingsStore.SetInt(primeraVezTutorialTienda, 1);

    /// <summary>
    /// Reads the initial tutorial's flag, the one setPrimeraVezTutorialInicial writes, and not the
    /// division flag of similar name.
    /// </summary>
    public int getPrimeraVezTutorialIniciado() => SettingsStore.GetInt(primeraVezTutorialInicial);
    public int getPrimeraVezTutorialGaraje() => SettingsStore.GetInt(primeraVezTutorialGaraje);
    public int getPrimeraVezTutorialTaller() => SettingsStore.GetInt(primeraVezTutorialTaller);
    public int getPrimeraVezTutorialTienda() => SettingsStore.GetInt(primeraVezTutorialTienda);

    /// <summary>
    /// As with the divisions, presence alone is tested: a tutorial entry holding 0 also gives true.
    /// </summary>
    public bool existeTutorialInicial() => SettingsStore.HasKey(primeraVezTutorialInicial);
    public bool existeTutorialGaraje() => SettingsStore.HasKey(primeraVezTutorialGaraje);
    public bool existeTutorialTaller() => SettingsStore.HasKey(primeraVezTutorialTaller);
    public bool existeTutorialTienda() => SettingsStore.HasKey(primeraVezTutorialTienda);
}
