namespace Carretera.Garage;

/// <summary>A garage list that is rebuilt from the save after every change it shows.</summary>
public interface IListaGaraje
{
    void reiniciarLista();
}
