using System.Numerics;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>A car's picture in the showroom strip: a press chooses it, left and right choose the car before or after it.</summary>
public sealed class MiniaturaCoche : Button
{
    public TiraExpositor tira;
    /// <summary>The car's place in save order, or −1 for an empty place of the strip.</summary>
    public int indice = -1;

    public override bool OnMove(Vector2 direccion)
    {
        if (direccion.X == 0 || tira == null || indice < 0) return false;
        // At either end the focus stays: nothing beside the strip is a car.
        tira.Paso(indice, direccion.X > 0 ? 1 : -1, enfocar: true);
        return true;
    }
}
