using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The pieces of the kind being changed that are on no car; choosing one asks to install it.</summary>
public sealed class ManagerPanelListaPiezas : ListaGaraje
{
    public override void Start() { }

    protected override void Construir(LecturaGaraje bd)
    {
        var taller = Hallar<ManagerTaller>();
        if (taller == null || !PiezaNueva.esPieza(taller.clavePiezaACambiar)) return;
        foreach (var p in bd.Repuestos(taller.clavePiezaACambiar))
        {
            var b = Nueva("Pieza" + p.id);
            CartaPieza.Rellenar(b, p);
            var pieza = p;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => taller.setPiezaAInstalar(pieza));
        }
    }
}
