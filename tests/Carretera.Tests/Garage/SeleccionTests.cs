/*
 * Checks that the chosen car stays consistent in the places that show it: the index in the
 * preferences, the showroom page and the model on display. The choice is stored as a position in
 * save order, so selling an earlier car has to shift it, and selling the chosen one sends it back
 * to the first. The last test covers the sale that is refused because it would leave no cars, and
 * how the reason is shown.
 */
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
        // The page turn is given a second to finish before the page, the preference and the model
        // are compared.
        w.Run(1f);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(1, ManagerPlayerPrefs.Instance.getCocheElegido());
        Assert.Equal(nombreModelos.TAXI, GameManager.Instance.cocheExpositor.nombreModelo);
    }

    // Garage in save order: the starting sedan, a taxi, a van; the van (index 2) or the taxi (index 1) chosen.
    [Theory]
    [InlineData(2, nombreModelos.TAXI, nombreModelos.VAN, 1, false)]
    [InlineData(1, nombreModelos.VAN, nombreModelos.TAXI, 1, false)]
    [InlineData(1, nombreModelos.SEDAN, nombreModelos.TAXI, 0, false)]
    [InlineData(2, nombreModelos.VAN, nombreModelos.SEDAN, 0, true)]
    [InlineData(1, nombreModelos.TAXI, nombreModelos.SEDAN, 0, true)]
    public void After_a_sale_the_same_car_stays_chosen_unless_it_was_the_one_sold(int elegido, nombreModelos vendido, nombreModelos queda, int indice, bool avisa)
    {
        // With the van chosen at index 2, selling the taxi moves the van to 1 and it stays chosen
        // with no message. Selling the van itself leaves index 2 without a car, so the choice goes
        // to the sedan at 0 and the player is told. Selling the taxi while it is chosen also gives
        // 0, not the van that moves into its place.
        using var w = new MenuWorld();
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezTutorialInicial();
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.TAXI, coloresCoches.AzulBase));
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.VAN, coloresCoches.AzulBase));
        prefs.setCocheElegido(elegido);
        w.AbrirMenu().cambiarAGaraje();
        w.Frames(15);
        var tienda = GameObject.FindObjectOfType<ManagerTienda>();
        // The car is found by model, which works because the garage holds one of each.
        // venderCocheCuerpo acts on cocheAVender, so that is set first.
        tienda.cocheAVender = new CochesAVender(w.Bd.getCochesCompletos().Single(c => c.modelo == vendido));
        tienda.venderCocheCuerpo();
        w.Frames(5);

        Assert.Equal(indice, prefs.getCocheElegido());
        Assert.Equal(queda, GameManager.Instance.cocheExpositor.nombreModelo);
        Assert.Equal(indice, MenuWorld.Find<ScrollSnap>("Expositor").CurrentPage);
        // SingleOrDefault gives null when there is no message and throws if there are two, so a
        // repeated notice fails as well.
        var aviso = GameObject.FindObjectsOfType<PanelMensajes>().SingleOrDefault();
        Assert.Equal(avisa, aviso != null);
        if (avisa) Assert.Equal("Has vendido el coche elegido. Ahora está elegido el primero del garaje: Berlina.", aviso.TextoContenido.text);
    }

    [Fact]
    public void The_last_car_cannot_be_sold_and_its_sell_button_says_why_to_the_pointer_and_the_keys()
    {
        using var w = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialTaller();
        w.AbrirMenu().cambiarATaller();
        w.Frames(15);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonVenderCoches")));
        w.Frames(2);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("listaVenderCoches/Coche1")));
        w.Frames(2);
        var vender = MenuWorld.Find<Button>("botonVenderCoche");
        var motivo = MenuWorld.Find<Widget>("MotivoNoVender");
        // The button is disabled from the start, but the reason stays hidden until the player
        // points at it or tries to use it.
        Assert.False(vender.interactable);
        Assert.False(motivo.IsVisible);
        // The pointer only rests on the button, with nothing pressed; moving it to a corner below
        // must hide the reason again.
        w.Ui.Mouse(vender.rect.center, false);
        w.Frames(1);
        Assert.True(motivo.IsVisible);
        Assert.Equal("No puedes quedarte sin coches", MenuWorld.Find<Text>("MotivoNoVender/Texto").text);
        w.Ui.Mouse(new System.Numerics.Vector2(10, 10), false);
        w.Frames(1);
        Assert.False(motivo.IsVisible);
        var es = EventSystem.Current;
        es.selected = MenuWorld.Find<Button>("listaVenderCoches/Coche1");
        w.Ui.Press(Key.Tab);
        // Although it is disabled, the button must still take the focus from Tab, or a keyboard
        // player could not get to the reason.
        Assert.Same(vender, es.selected);
        w.Ui.Press(Key.Enter);
        w.Frames(2);
        // Enter shows the same reason as the pointer does. It neither sells the car nor opens a
        // message panel, as the next two checks confirm.
        Assert.True(motivo.IsVisible);
        Assert.Empty(GameObject.FindObjectsOfType<PanelMensajes>());
        Assert.Single(w.Bd.getCoches());
    }
}
