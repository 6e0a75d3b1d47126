using System.Collections;
using Carretera.Engine;

namespace Carretera.Menu;

/// <summary>Rewarded adverts: starts the advert service, shows the advert of the free box and hands out the reward only for an advert watched to the end.</summary>
public sealed class AdsScript : Singleton<AdsScript>
{
    public const string placementPublicidad = "CajaPublicidad";

    public string gameId;
    public bool testMode;
    public string placementId = placementPublicidad;
    public readonly ServicioAnunciosLocal servicio = new();

    /// <summary>Runs once for each advert watched to the end (the shop gives the advert box here).</summary>
    public event Action Recompensa;

    public bool Iniciado => servicio.Iniciado;

    public void Iniciar()
    {
        gameId = ConfiguracionServicios.AnunciosGameId;
        servicio.Initialize(gameId, testMode);
    }

    public void ShowAd() => StartCoroutine(mostrarCuandoEsteListo());

    IEnumerator mostrarCuandoEsteListo()
    {
        while (!servicio.IsReady(placementId)) yield return null;
        servicio.Show(placementId, AdFinished);
    }

    public void AdFinished(ResultadoAnuncio resultado)
    {
        Debug.Log("advert " + placementId + " ended: " + resultado);
        if (resultado != ResultadoAnuncio.Terminado) return;
        var r = Recompensa;
        if (r == null) return;
        foreach (Action h in r.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Debug.LogError("advert reward failed"); Debug.LogException(e); }
        }
    }
}
