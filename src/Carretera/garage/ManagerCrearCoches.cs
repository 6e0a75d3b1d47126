using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The workshop's car patterns, one card each; three of one kind make a car.</summary>
public sealed class ManagerCrearCoches : ListaGaraje
{
    protected override void Construir(LecturaGaraje bd)
    {
        var taller = Hallar<ManagerTaller>();
        foreach (var p in bd.Patrones())
        {
            if (PiezaNueva.esPieza(p.clavePatron)) continue;
            var b = Nueva("Patron" + p.id);
            UiGaraje.CaraPatron(b, p);
            var patron = p;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => taller?.setCocheACrear(patron));
        }
    }

    // The count of patterns and the button follow a sale or a car made.
    protected override void AlConstruir() => Hallar<ManagerPanelDetallesCrearCoche>()?.activar();
}
