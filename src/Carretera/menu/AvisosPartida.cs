using Carretera.Engine;

namespace Carretera.Menu;

/// <summary>
/// Tells the player, in a message panel, what went wrong with the save: a damaged file, a data folder
/// that cannot be written, a change that could not be stored. One panel at a time; each notice once.
/// </summary>
public sealed class AvisosPartida : Component
{
    PanelMensajes abierto;

    public override void Update()
    {
        if (abierto != null && abierto.gameObject != null && !abierto.gameObject.IsDestroyed) return;
        abierto = null;
        // Only a store that exists has anything to tell; asking must not create one.
        var bd = GameObject.FindObjectOfType<ManagerBBDD>(includeInactive: true);
        if (bd == null || !bd.TomarAviso(out var aviso)) return;
        var padre = PanelMensajes.Padre();
        if (padre == null) return;
        abierto = PanelMensajes.Notificar("", padre);
        abierto.gameObject.name = "PanelAvisoPartida";
        abierto.localizedText.SetKey(aviso.clave, aviso.detalle);
        Debug.Log("the player is told: " + abierto.TextoContenido.text);
    }
}
