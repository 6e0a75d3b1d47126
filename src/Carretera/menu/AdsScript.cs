namespace Carretera;

/// <summary>Rewarded adverts. The advert service starts here; the overlay comes with the menus.</summary>
public sealed class AdsScript : Singleton<AdsScript>
{
    public bool Iniciado { get; private set; }

    public void Iniciar() { Iniciado = true; }
}
