using System.Collections;
using Carretera.Engine;

namespace Carretera.Scenes;

/// <summary>The start-up scene: starts the services and the store, then after a fixed pause moves to the main menu.</summary>
public sealed class InstanciadorBD : Component
{
    public const float pausaInicial = 2.0f;

    public override void Awake()
    {
        AdsScript.Instance.Iniciar();
        Idioma.Actual = Idioma.AlArrancar();
        _ = ManagerBBDD.Instance;
        _ = GPG_CloudSaveSystem.Instance; // listens to the store's writes from now on
        // what the menu shows is read or drawn on other threads while the title is up
        PlanoMapa.EmpezarEnSegundoPlano();
        PreparacionArranque.Empezar();
        StartCoroutine(Iniciar());
    }

    // The pause is the only wait for the store: the menu does not ask whether the copy has finished.
    IEnumerator Iniciar()
    {
        yield return new WaitForSeconds(pausaInicial);
        ManagerPlayerPrefs.Instance.setPrimeraVezEntrado(1);
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
    }
}
