using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The patterns that came out of the last box opened, each on its rarity colour.</summary>
public sealed class ManagerPanelPatronesCogidos : ListaGaraje
{
    /// <summary>The thanks for a paid box, over the patterns it gave.</summary>
    public Text agradecimiento;

    // Only a box fills it; the first build waits for one.
    public override void Start() { }

    protected override void Construir(LecturaGaraje bd)
    {
        var tienda = Hallar<ManagerTienda>();
        if (tienda == null) return;
        agradecimiento?.gameObject.SetActive(tienda.cajaPagada);
        int n = 0;
        // Car patterns first: after a big box's dozens of piece patterns they would sit out of sight.
        foreach (var p in tienda.ListaPatronesCaja.OrderBy(p => PiezaNueva.esPieza(p.clavePatron)))
        {
            var b = Nueva("PatronCogido" + (++n));
            UiGaraje.CaraPatron(b, p);
        }
    }
}
