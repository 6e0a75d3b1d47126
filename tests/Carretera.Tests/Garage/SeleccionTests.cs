using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

public class SeleccionTests
{
    [Fact]
    public void Turning_the_showroom_page_selects_that_car_and_stores_its_index()
    {
        using var w = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.TAXI, coloresCoches.AzulBase));
        w.AbrirMenu();
        w.Frames(5);
        var snap = MenuWorld.Find<ScrollSnap>("Expositor");
        Assert.Equal(2, snap.PageCount);
        snap.NextScreen();
        w.Run(1f);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(1, ManagerPlayerPrefs.Instance.getCocheElegido());
        Assert.Equal(nombreModelos.TAXI, GameManager.Instance.cocheExpositor.nombreModelo);
    }
}
