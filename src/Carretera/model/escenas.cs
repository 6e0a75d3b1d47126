/*
 * Separates menu and loading scenes from four maps, each with two offline scenes and one online.
 */
namespace Carretera.Model;

/// <summary>The scenes of the game by their number.</summary>
public enum escenas
{
    escenaBD = 0,
    escenaTutorial = 1,
    escenaMenuPrincipal = 2,
    escenaPantallaCarga = 3,
    /// <summary>
    /// Offline, map n is 2n+2 for Libre and 2n+3 for Carrera, so map 3 has 8 and 9.
    /// </summary>
    escenaMapa1OfflineLibre = 4,
    escenaMapa1OfflineCarrera = 5,
    escenaMapa2OfflineLibre = 6,
    escenaMapa2OfflineCarrera = 7,
    escenaMapa3OfflineLibre = 8,
    escenaMapa3OfflineCarrera = 9,
    escenaMapa4OfflineLibre = 10,
    escenaMapa4OfflineCarrera = 11,
    /// <summary>
    /// Online, map n is 11+n, so map 4 is 15.
    /// </summary>
    escenaMapa1Online = 12,
    escenaMapa2Online = 13,
    escenaMapa3Online = 14,
    escenaMapa4Online = 15,
}
