using Carretera.Engine;

namespace Carretera.Model;

/// <summary>A box offered by one shop button; its numbers only feed the box details panel.</summary>
public sealed class Caja
{
    public nombreCaja idCaja;
    public int numeroPatrones;
    public int probabilidadPatronesCocheComun;
    public int probabilidadPatronesCocheRaro;
    public int numeroPatronesCoche;
    /// <summary>The box details panel that shows this box; set by the shop.</summary>
    public Component managerCajas;

    public Caja(nombreCaja _idCaja) { idCaja = _idCaja; }

    /// <summary>Takes the four numbers from the box table.</summary>
    public void rellenarDatos()
    {
        if (ValoresGenericos.getDatosCaja(idCaja) is not { } datos) return;
        numeroPatrones = datos.numeroPatrones;
        probabilidadPatronesCocheComun = datos.probabilidadCocheComun;
        probabilidadPatronesCocheRaro = datos.probabilidadCocheRaro;
        numeroPatronesCoche = datos.numeroPatronesCoche;
    }
}
