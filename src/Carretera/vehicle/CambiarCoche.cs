using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>Switches between the prepared cars of a scene: the current one goes back to the start, the next one is driven.</summary>
public sealed class CambiarCoche : Component
{
    public List<GameObject> listaCoches = new();
    public Vector3 posInicial;
    public Quaternion rotInicial = Quaternion.Identity;
    public KRZ_Camera camara;
    public KRZ_Dashboard dashboard;
    /// <summary>Told of the car now driven (labels of the scene).</summary>
    public Action<GameObject> alCambiar;

    public override void Update()
    {
        // Under an open panel the keys are the panel's.
        if (Carretera.Engine.Ui.EventSystem.Current is { PanelOpen: true }) return;
        if (Input.GetActionDown(InputAction.NextCar)) cambiarCoche();
        if (Input.GetActionDown(InputAction.Straighten)) enderezar();
    }

    public int getNext(int num) => num + 1 >= listaCoches.Count ? 0 : num + 1;

    public void cambiarCoche()
    {
        if (listaCoches.Count == 0) return;
        int actual = listaCoches.FindIndex(c => c != null && c.activeSelf);
        if (actual >= 0)
        {
            var viejo = listaCoches[actual];
            viejo.SetActive(false);
            Colocar(viejo, posInicial, rotInicial);
        }
        var nuevo = listaCoches[actual < 0 ? 0 : getNext(actual)];
        nuevo.SetActive(true);
        if (camara != null) camara.playerCar = nuevo.transform;
        if (dashboard != null) dashboard.car = nuevo.GetComponent<KRZ_Drivetrain>();
        alCambiar?.Invoke(nuevo);
    }

    /// <summary>Puts a rolled-over car back on its wheels where it stands.</summary>
    public void enderezar()
    {
        var c = listaCoches.FirstOrDefault(o => o != null && o.activeSelf);
        if (c == null) return;
        var rumbo = c.transform.eulerAngles.Y;
        Colocar(c, c.transform.position + Vector3.UnitY * 0.6f, MathX.Euler(0, rumbo, 0));
    }

    static void Colocar(GameObject coche, Vector3 pos, Quaternion rot)
    {
        coche.transform.position = pos;
        coche.transform.rotation = rot;
        coche.GetComponent<Rigidbody>()?.Stop();
    }
}
