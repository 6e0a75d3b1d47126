namespace Carretera.Model;

/// <summary>The player row as a snapshot; the current values are always read through the store, one column at a time.</summary>
public sealed class Jugador
{
    public int nivel;
    public int monedas;
    public int piezas;
    public int experiencia;
    public int plazasGaraje;
    public int puntosDivision;
    public int versionBD;

    /// <summary>Division points are not taken: they stay 0 in the snapshot.</summary>
    public Jugador(int _nivel, int _monedas, int _piezas, int _experiencia, int _plazasGaraje, int _versionBD)
    {
        nivel = _nivel;
        monedas = _monedas;
        piezas = _piezas;
        experiencia = _experiencia;
        plazasGaraje = _plazasGaraje;
        versionBD = _versionBD;
    }

    public int Nivel => nivel;
    public int Monedas => monedas;
    public int Piezas => piezas;
    public int Experiencia => experiencia;
    public int PlazasGaraje => plazasGaraje;
    public int VersionBD => versionBD;
}
