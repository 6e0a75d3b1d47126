using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The cars that can be sold (not in installation), with the coins each fetches as it stands now.</summary>
public sealed class ManagerVenderCoches : ListaGaraje
{
    protected override void Construir(LecturaGaraje bd)
    {
        var tienda = Hallar<ManagerTienda>();
        foreach (var c in bd.Coches())
        {
            if (c.instalando != 0) continue;
            var b = Nueva("Coche" + c.id);
            var venta = new CochesAVender(c);
            CartaCoche.Rellenar(b, c).text = UiGaraje.T("precioMonedas", UiGaraje.Numero(venta.precioVender));
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() =>
            {
                if (tienda != null) tienda.cocheAVender = venta;
                Hallar<ManagerPanelDetallesVenderCoches>()?.Enabled(venta);
            });
        }
        // The car shown for sale may have gone with this rebuild.
        var panel = Hallar<ManagerPanelDetallesVenderCoches>();
        panel?.permitirVenta(bd.Coches().Count >= 2);
        bool sigue(CochesAVender v) => bd.Coches().Any(c => c.id == v.id && c.instalando == 0);
        if (tienda?.cocheAVender is { } elegido && !sigue(elegido)) tienda.cocheAVender = null;
        // The sale itself lets go of the car before this rebuild: the panel still shows it.
        if (panel?.coche is { } mostrado && !sigue(mostrado)) panel.Enabled(null);
    }
}
