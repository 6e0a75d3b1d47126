using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>Every pattern the player has, with what it sells for; a card asks for confirmation, then sells it.</summary>
public sealed class ManagerVenderPatrones : ListaGaraje
{
    protected override void Construir(LecturaGaraje bd)
    {
        foreach (var p in bd.Patrones())
        {
            var b = Nueva("Patron" + p.id);
            UiGaraje.CaraPatron(b, p);
            UiGaraje.Fijo(b.transform, "textoPrecio", "precioMonedas", 8, 184, anchoEntrada - 16, 24, Carretera.Engine.Ui.Theme.Small, Carretera.Engine.Ui.Theme.Accent, Carretera.Engine.Ui.TextAlign.Center, UiGaraje.Numero(p.precioVentaMonedas));
            var patron = p;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => PanelMensajes.Confirmar(TextosGenericos.estasSeguroVender, () => borrarPatron(patron)));
        }
    }

    public void borrarPatron(Patron p)
    {
        var bd = ManagerBBDD.Instance;
        // Sold already (a second confirmation before the list was rebuilt): nothing is paid twice.
        if (bd.existePatronByID(p.id) == 0) return;
        var tienda = Hallar<ManagerTienda>();
        if (!bd.Accion(u =>
        {
            u.borrarPatron(p.id);
            u.anadirMonedas(p.precioVentaMonedas);
        })) return;
        tienda?.actualizarTokens();
        Listas.reiniciar<ManagerVenderPatrones>();
        Listas.reiniciar<ManagerCrearPiezas>();
        Listas.reiniciar<ManagerCrearCoches>();
        GameObject.FindObjectOfType<FXMenu>()?.playVender();
        Analytics.CustomEvent("patron vendido", new[] { new KeyValuePair<string, object>("coche: ", (int)p.clavePatron) });
    }
}
