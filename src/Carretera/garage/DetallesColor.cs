using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>On a colour button: its colour and whether the three service cars may be painted in it.</summary>
public sealed class DetallesColor : Component
{
    public coloresCoches color;
    public bool estaEnAmbulancia, estaEnTaxi, estaEnPolicia;

    /// <summary>Whether a car of <paramref name="modelo"/> is offered this colour.</summary>
    public bool ofrecido(nombreModelos modelo) => modelo switch
    {
        nombreModelos.TAXI => estaEnTaxi,
        nombreModelos.AMBULANCIA => estaEnAmbulancia,
        nombreModelos.POLICIA => estaEnPolicia,
        _ => true,
    };
}
