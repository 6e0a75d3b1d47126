/*
 * Buys the illegal box through the shop's own buttons and checks the panel of patterns it gives.
 * The card count must match the box's data, the car patterns must come first, and their cards must
 * lie within the list's view. Cards are told apart by their "Nombre" label, compared with the
 * translated names of the car models.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>What a box gave, as its panel shows it.</summary>
public class CajaAbiertaTests
{
    [Fact]
    public void A_big_box_shows_its_car_patterns_in_the_first_row_in_sight()
    {
        using var w = new MenuWorld();
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezTutorialInicial(); prefs.setPrimeraVezTutorialTienda();
        // The balance is set to exactly the price of the box, so the purchase has nothing to
        // spare.
        w.Bd.setPiezasJugador(ValoresGenericos.precioCajaIlegal);
        w.AbrirMenu().cambiarATienda();
        w.Frames(15);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonCajaIlegal")));
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonComprarCaja")));
        w.Frames(3);

        var datos = ValoresGenericos.getDatosCaja(nombreCaja.CajaIlegal)!.Value;
        var vista = MenuWorld.Find<ScrollView>("listaPatronesCogidos");
        var cartas = vista.gameObject.GetComponentsInChildren<Button>().ToList();
        Assert.Equal(datos.numeroPatrones + datos.numeroPatronesCoche, cartas.Count);
        var coches = new HashSet<string>(Enum.GetValues<nombreModelos>().Select(m => UiGaraje.T(NombreModelo.clave(m))));
        string nombre(Button b) => b.transform.Find("Nombre").gameObject.GetComponent<Text>().text;
        // Every car roll of this box gives a car pattern; they lead, and the piece patterns follow.
        Assert.All(cartas.Take(datos.numeroPatronesCoche), c => Assert.Contains(nombre(c), coches));
        Assert.All(cartas.Skip(datos.numeroPatronesCoche), c => Assert.DoesNotContain(nombre(c), coches));
        // The check below compares rectangles, so layout is run first to bring them up to date.
        // Only a card's centre has to be inside the view.
        Canvas.LayoutAll();
        Assert.All(cartas.Take(datos.numeroPatronesCoche), c => Assert.True(vista.rect.Contains(c.rect.center), nombre(c) + " is out of sight"));
    }
}
