using Carretera.Engine;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>An action pressed twice before the lists are rebuilt (a double click, a key held) is done once, and one pressed on a card or page older than the save acts on the save.</summary>
public class DoblePulsacionTests
{
    [Fact]
    public void Making_a_piece_twice_from_one_pattern_makes_one_piece_and_charges_once()
    {
        using var w = new MenuWorld();
        w.AbrirMenu();
        w.Bd.anadirPatron(new Patron(rarezaOpciones.Comun, clavePatron.Frenos, 150, 50));
        var patron = w.Bd.getPatrones().Single();
        var taller = GameObject.FindObjectOfType<ManagerTaller>(true);
        taller.crearPieza(patron);
        taller.crearPieza(patron);
        Assert.Equal(6000 - 150, w.Bd.getMonedasJugador());
        Assert.Single(w.Bd.getFrenos());
    }

    [Fact]
    public void Making_a_car_twice_from_three_patterns_makes_one_car()
    {
        using var w = new MenuWorld();
        w.AbrirMenu();
        for (int i = 0; i < 3; i++) w.Bd.anadirPatron(new Patron(rarezaOpciones.Raro, clavePatron.Van, 300, 100));
        var taller = GameObject.FindObjectOfType<ManagerTaller>(true);
        var patron = w.Bd.getPatrones()[0];
        w.Bd.setMonedasJugador(20000);
        taller.crearCoche(patron);
        taller.crearCoche(patron);
        Assert.Equal(2, w.Bd.getCoches().Count);
        Assert.Equal(15000, w.Bd.getMonedasJugador());
    }

    [Fact]
    public void Two_confirmed_sales_never_leave_the_garage_empty_nor_pay_twice()
    {
        using var w = new MenuWorld();
        w.AbrirMenu();
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.VAN, coloresCoches.AzulBase));
        var tienda = GameObject.FindObjectOfType<ManagerTienda>(true);
        var coches = w.Bd.getCochesCompletos();
        tienda.cocheAVender = new CochesAVender(coches[0]);
        tienda.venderCocheCuerpo();
        int tras = w.Bd.getMonedasJugador();
        tienda.cocheAVender = new CochesAVender(coches[0]);
        tienda.venderCocheCuerpo();
        tienda.cocheAVender = new CochesAVender(coches[1]);
        tienda.venderCocheCuerpo();
        Assert.Single(w.Bd.getCoches());
        Assert.Equal(tras, w.Bd.getMonedasJugador());
    }

    [Fact]
    public void A_piece_fitted_from_a_car_card_shown_before_the_last_fit_replaces_the_piece_the_car_has_now()
    {
        using var w = new MenuWorld();
        w.AbrirMenu();
        // Common engines end their installation at once, so the car is offered again straight away.
        w.Bd.EnTransaccion(u => { for (int i = 0; i < 2; i++) u.anadirMotor(new Motor(clavePatron.Motor, 10, 10, 10, rarezaOpciones.Comun, 100, 100, 0, 0)); });
        var taller = GameObject.FindObjectOfType<ManagerTaller>(true);
        var tarjeta = w.Bd.getCoches()[0];
        foreach (int motor in new[] { 2, 3 })
        {
            taller.setCocheACambiarPieza(tarjeta);
            taller.setClavePiezaAInstalar(clavePatron.Motor);
            taller.setPiezaAInstalar(w.Bd.getMotorCoche(motor));
            taller.cambiarPieza();
        }
        // Engine 2 was on the car when engine 3 went on: it is gone, not left flagged fitted on no car.
        Assert.Equal(3, w.Bd.getCoches()[0].idMotor);
        Assert.Equal(new[] { (1, 1), (3, 1) }, w.Bd.getAllMotores().Select(m => (m.id, m.instalada)));
    }

    [Fact]
    public void Finishing_an_installation_pressed_before_its_page_has_counted_charges_the_price_of_the_time_left()
    {
        using var w = new MenuWorld();
        w.Bd.EnTransaccion(u => u.setPiezasJugador(1000));
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.VAN, coloresCoches.Rojo));
        w.Bd.EnTransaccion(u => u.setInstalandoCoche(2));
        ManagerPlayerPrefs.Instance.setTiempoInstalacionCoche(2, ValoresGenericos.DateToString(Clock.Now.AddHours(3.5)));
        w.AbrirMenu();
        // The showroom built again (as after any change to the cars) and pressed before a frame has passed.
        GameObject.FindObjectOfType<ManagerCochesExpositor>(includeInactive: true).construirAhora();
        var pagina = GameObject.FindObjectsOfType<ObjetoBaseGarajeInstalando>(includeInactive: true).Single(o => o.coche.id == 2 && o.actualDate == default);
        pagina.acelerarInstalacion();
        pagina.acelerar();
        Assert.Equal(1000 - 10, w.Bd.getPiezasJugador());
        Assert.Equal(0, w.Bd.getCoches()[1].instalando);
    }
}
