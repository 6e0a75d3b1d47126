/*
 * Fills the list with a card for each pattern that PiezaNueva.esPieza accepts; a press hands its
 * pattern to ManagerTaller, and AlConstruir has the details panel clear itself if its pattern is
 * no longer among those read.
 */
using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The workshop's piece patterns, one card each; choosing one shows what it makes and costs.</summary>
public sealed class ManagerCrearPiezas : ListaGaraje
{
    protected override void Construir(LecturaGaraje bd)
    {
        var taller = Hallar<ManagerTaller>();
        foreach (var p in bd.Patrones())
        {
            if (!PiezaNueva.esPieza(p.clavePatron)) continue;
            var b = Nueva("Patron" + p.id);
            UiGaraje.CaraPatron(b, p);
            var patron = p;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => taller?.setPatronACrear(patron));
        }
    }

    protected override void AlConstruir() => Hallar<ManagerPanelDetallesCrearPieza>()?.olvidarSiFalta(Lectura.Patrones());
}
