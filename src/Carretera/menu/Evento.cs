namespace Carretera.Menu;

/// <summary>The event of one division: its pages in order.</summary>
public sealed class Evento
{
    public List<PasoTutorial> pasos = new();
}
