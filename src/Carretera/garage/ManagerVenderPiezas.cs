/*
 * Shows a priced card for each spare piece and sells a piece once its card is pressed and the sale
 * confirmed. Construir only reads the spares and wires the cards. The sale happens later in
 * borrar, called from the confirmation, which swaps the piece for coins in one database action and
 * then restarts the lists.
 */
using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The pieces on no car, kind by kind, with what each sells for; a card asks for confirmation, then sells it.</summary>
public sealed class ManagerVenderPiezas : ListaGaraje
{
    static readonly clavePatron[] orden = { clavePatron.CajaCambios, clavePatron.Carroceria, clavePatron.Motor, clavePatron.Frenos, clavePatron.Suspension, clavePatron.Transmision };

    /// <summary>
    /// Names the kind in the analytics event of a sale. Transmision has no case of its own and
    /// comes out of the default.
    /// </summary>
    static string etiqueta(clavePatron k) => k switch
    {
        clavePatron.CajaCambios => "Caja cambios", clavePatron.Carroceria => "Carroceria", clavePatron.Frenos => "Freno",
        clavePatron.Motor => "Motor", clavePatron.Suspension => "Suspensión", _ => "Transmision",
    };

    protected override void Construir(LecturaGaraje bd)
    {
        foreach (var k in orden)
            foreach (var p in bd.Repuestos(k))
            {
                // Pieces are looked up by kind and id together, so the name carries both.
                var b = Nueva("Pieza" + (int)k + "_" + p.id);
                CartaPieza.Rellenar(b, p);
                // The price line runs from Alto - 8 to Alto + 16, inside the Alto + 28 entry
                // height that Taller gives this list.
                UiGaraje.Fijo(b.transform, "textoPrecio", "precioMonedas", 8, CartaPieza.Alto - 8, anchoEntrada - 16, 24, Carretera.Engine.Ui.Theme.Small, Carretera.Engine.Ui.Theme.Accent, Carretera.Engine.Ui.TextAlign.Center, UiGaraje.Numero(p.precioVenta));
                var pieza = p;
                b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
                b.onClick.AddListener(() => PanelMensajes.Confirmar(TextosGenericos.estasSeguroVender, () => borrar(pieza)));
            }
    }

    public void borrar(Componente p)
    {
        // A second confirmation for a piece already sold ends here, before any coins are added.
        if (!ManagerBBDD.Instance.existePieza(p.clave_pieza, p.id)) return;
        var tienda = Hallar<ManagerTienda>();
        // Removal and payment share one action. If it reports failure, nothing is refreshed,
        // played or logged as sold.
        if (!ManagerBBDD.Instance.Accion(u =>
        {
            u.borrarPieza(p.clave_pieza, p.id);
            u.anadirMonedas(p.precioVenta);
        })) return;
        tienda?.actualizarTokens();
        Listas.reiniciar<ManagerVenderPiezas>();
        Listas.reiniciar<ManagerPanelListaPiezas>();
        GameObject.FindObjectOfType<FXMenu>()?.playVender();
        Analytics.CustomEvent("pieza vendida", new[] { new KeyValuePair<string, object>("pieza: ", etiqueta(p.clave_pieza)) });
    }
}
