using System.Numerics;
using Carretera.Engine.Physics;
using Carretera.Tests.Persistence;

namespace Carretera.Tests.Vehicle;

/// <summary>From a car stored in the save, with its pieces, to the torques and top speed its wheels get.</summary>
public class EspecificacionCocheTests
{
    [Fact]
    public void A_stored_car_with_special_pieces_drives_with_the_torque_brake_and_top_speed_they_add()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        bd.insertarCoche(new CocheAComprar(nombreModelos.TURISMO, coloresCoches.Verde));
        bd.anadirMotor(new Motor(clavePatron.Motor, 150, 30, 20, rarezaOpciones.Especial, 300, 300, 3, 0));
        bd.anadirFrenos(new Frenos(clavePatron.Frenos, 120, 0, 0, rarezaOpciones.Especial, 300, 300, 3, 0));
        bd.setMotorCoche(2, 2);
        bd.setFrenosCoche(2, 2);

        var guardado = bd.getCoches().Single(c => c.Id == 2);
        var ficha = AjusteCoche.especificacion(guardado);
        var coche = new PlantillaCoche(nombreModelos.TURISMO, false).Instanciar(Vector3.Zero, Quaternion.Identity);
        float salud = AjusteCoche.aplicar(coche, ficha);
        var dt = coche.GetComponent<KRZ_Drivetrain>();

        // Base turismo 700 / 11000 / 210, each seed piece and each new piece converted on its own.
        Assert.Equal(700 + 10 * 66 / 200 + 150 * 66 / 200 + 7 * 66 / 200, dt.engineTorque);
        Assert.Equal(11000 + 2 * 666 / 200 + 120 * 666 / 200 + 5 * 666 / 200, dt.brakeTorque);
        Assert.Equal(210 + 9 * 20 / 200 + 30 * 20 / 200 + 8 * 20 / 200, dt.maximumSpeed);
        Assert.Equal(ValoresGenericos.pesoTurismo, coche.GetComponent<Rigidbody>().mass);
        Assert.Equal(guardado.getDurezaTotal(), salud);
        // The showroom path (stored car → showroom totals → chosen car) lands on the same values.
        Assert.Equal(ficha, AjusteCoche.especificacion(new cocheGameManager(CochesExpositor.De(guardado))));
    }
}
