using System.Collections;
using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>Turns the speed needle one degree per km/h and shows the speed in whole km/h, with an "R" in reverse.</summary>
public sealed class KRZ_Dashboard : Component
{
    public KRZ_Drivetrain car;
    public float rpm;
    public float kmh;
    public AgujaVelocimetro RPMNeedle, KMHNeedle;
    public float minimumRPMNeedleAngle, minimumKMHNeedleAngle;
    public float orgRPMNeedleAngle, orgKMHNeedleAngle;
    /// <summary>The digital read-out under the dial.</summary>
    public Carretera.Engine.Ui.Text textoVelocidad;

    public override void Awake() { if (KMHNeedle != null) orgKMHNeedleAngle = KMHNeedle.angulo; }

    public override void Start() => StartCoroutine(BuscarCoche());

    bool buscado;

    IEnumerator BuscarCoche()
    {
        yield return new WaitForEndOfFrame();
        if (car == null) setCarStart();
        buscado = true;
    }

    public void setCarStart()
    {
        var coche = GameObject.FindWithTag("PlayerCar");
        if (coche != null) car = coche.GetComponent<KRZ_Drivetrain>();
    }

    public override void Update()
    {
        if (!buscado && car == null) return; // the car is looked for at the end of the first frame
        if (car == null)
        {
            Debug.LogError("Car is not selected on your KRZ UI Canvas " + name);
            enabled = false;
            return;
        }
        kmh = car.speed;
        if (KMHNeedle != null)
            KMHNeedle.angulo = MathX.Lerp(KMHNeedle.angulo, orgKMHNeedleAngle - kmh, 2f * Time.deltaTime);
        int cifra = (int)MathF.Floor(kmh);
        bool atras = car.direction < 0;
        // A new string only when the figure changes, not every frame.
        if (textoVelocidad != null && (cifra != mostrada || atras != atrasMostrada || textoVelocidad.text.Length == 0))
        {
            mostrada = cifra; atrasMostrada = atras;
            var numero = cifra.ToString(System.Globalization.CultureInfo.InvariantCulture);
            textoVelocidad.text = atras ? "R " + numero : numero;
        }
    }

    int mostrada = int.MinValue;
    bool atrasMostrada;
}
