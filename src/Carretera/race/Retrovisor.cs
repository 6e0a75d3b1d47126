using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Race;

/// <summary>The mirror button: while it or the look-back action (B, the left shoulder) is held, the view looks back from the player's car.</summary>
public sealed class Retrovisor : Component
{
    public Camera camaraCoche;
    public Carretera.Engine.Ui.Selectable boton;
    bool mirando;

    public override void Start() => StartCoroutine(buscarCamara());

    IEnumerator buscarCamara()
    {
        yield return null;
        camaraCoche ??= GameObject.FindWithTag("PlayerCar")?.GetComponentInChildren<Camera>(true);
    }

    public override void Update()
    {
        bool pulsado = (boton != null && boton.pressed) || Input.GetAction(InputAction.LookBack);
        if (pulsado == mirando) return;
        if (pulsado) OnButtonDown(); else OnButtonUp();
    }

    public void OnButtonDown() { mirando = true; if (camaraCoche != null) camaraCoche.enabled = true; }
    public void OnButtonUp() { mirando = false; if (camaraCoche != null) camaraCoche.enabled = false; }
}
