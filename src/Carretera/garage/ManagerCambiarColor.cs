/*
 * Makes one card per car that is free to be painted, and a click hands that car to the workshop.
 * The base list decides when to build.
 */
using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>The cars that can be painted: every car not in installation.</summary>
public sealed class ManagerCambiarColor : ListaGaraje
{
    protected override void Construir(LecturaGaraje bd)
    {
        var taller = Hallar<ManagerTaller>();
        foreach (var c in bd.Coches())
        {
            if (c.instalando != 0) continue;
            var b = Nueva("Coche" + c.id);
            CartaCoche.Rellenar(b, c);
            var coche = CochesExpositor.De(c);
            coche.imagen = ManagerSpritesExpositor.getSprite(c.modelo, c.color);
            // With no FXMenu in the scene the click is silent.
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => taller?.setCocheACambiarColor(coche));
        }
    }
}
