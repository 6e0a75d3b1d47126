using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The cars that can take a new piece: every car not in installation.</summary>
public sealed class ManagerCambiarPieza : ListaGaraje
{
    protected override void Construir(LecturaGaraje bd)
    {
        var taller = Hallar<ManagerTaller>();
        foreach (var c in bd.Coches())
        {
            if (c.instalando != 0) continue;
            var b = Nueva("Coche" + c.id);
            CartaCoche.Rellenar(b, c);
            var coche = c;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => taller?.setCocheACambiarPieza(coche));
        }
    }
}
