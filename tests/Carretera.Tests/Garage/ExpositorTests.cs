/*
 * Drives the showroom with real key presses and compares three things after each one: the car
 * index stored in the preferences, the focused miniature and the model on show. Both tests fill
 * the garage before the menu opens, then enter through the garage tab with Enter so that the focus
 * moves as it would for a player. Indices count from 0 in save order, while the names of the pages
 * and their labels count from 1.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>The showroom with a garage of 150 cars: a strip of pictures, page jumps, first and last, a filter by model, one step per arrow.</summary>
public class ExpositorTests
{
    static readonly nombreModelos[] Modelos = Enum.GetValues<nombreModelos>();

    [Fact]
    public void With_150_cars_any_car_is_a_few_keys_away_and_the_arrows_still_step_one_car()
    {
        using var w = new MenuWorld();
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezTutorialInicial(); prefs.setPrimeraVezTutorialGaraje();
        // The starting sedan, then the eight models in turn.
        for (int i = 1; i < 150; i++) w.Bd.insertarCoche(new CocheAComprar(Modelos[i % 8], coloresCoches.AzulBase));
        var menu = w.AbrirMenu();
        var es = EventSystem.Current;
        es.selected = MenuWorld.Find<Button>("botonGaraje");
        w.Ui.Press(Key.Enter);
        w.Frames(15);
        // With no choice stored yet the first car counts as chosen, so a missing preference reads
        // as 0.
        int elegido() => prefs.existeCocheElegido() ? prefs.getCocheElegido() : 0;
        var pie = MenuWorld.Find<Text>("Expositor/Coche150/Pagina");
        Assert.Equal("Coche 150 de 150", pie.text);
        Assert.IsType<MiniaturaCoche>(es.selected);
        // The strip holds one page of miniatures at a time, not one for each of the 150 cars.
        Assert.Equal(TiraExpositor.PorPagina, MenuWorld.Find<Widget>("TiraCoches").gameObject.GetComponentsInChildren<MiniaturaCoche>().Count());

        // (key, car chosen after it, in save order from 0)
        var pasos = new (Key tecla, int coche)[]
        {
            (Key.End, 149), (Key.PageUp, 143), (Key.Left, 142), (Key.Left, 141), (Key.Home, 0), (Key.Left, 0),
            (Key.PageDown, 6), (Key.PageDown, 12), (Key.Right, 13),
        };
        // Each step starts from the car the one before it left. A page key moves six cars (149 to
        // 143, 0 to 6 to 12), and Left on car 0 stays there instead of going round to the last.
        foreach (var (tecla, coche) in pasos)
        {
            w.Ui.Press(tecla);
            w.Run(0.5f);
            Assert.True(coche == elegido(), tecla + " chose car " + elegido() + ", not " + coche);
            Assert.Equal(coche, ((MiniaturaCoche)es.selected).indice);
            Assert.Equal(Modelos[coche % 8], GameManager.Instance.cocheExpositor.nombreModelo);
        }

        // The filter shows one model's cars: the first taxi is chosen, and an arrow goes to the next taxi.
        var filtro = MenuWorld.Find<Dropdown>("filtroModelo");
        // One entry more than the eight models.
        Assert.Equal(9, filtro.options.Count);
        filtro.value = filtro.options.IndexOf("Taxi");
        w.Run(0.5f);
        int taxi = Array.IndexOf(Modelos, nombreModelos.TAXI);
        Assert.Equal(taxi, elegido());
        // A miniature keeps its index in the whole garage even when filtered, which is why the
        // remainder by 8 still gives its model.
        Assert.All(MenuWorld.Find<Widget>("TiraCoches").gameObject.GetComponentsInChildren<MiniaturaCoche>(), m => Assert.Equal(nombreModelos.TAXI, Modelos[m.indice % 8]));
        es.selected = MenuWorld.Find<Button>("TiraCoches/Miniatura1");
        w.Ui.Press(Key.Right);
        w.Run(0.5f);
        // The models repeat every eight cars, so the next taxi is eight places further on in the
        // garage, though only one step away in the strip.
        Assert.Equal(taxi + 8, elegido());
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonCocheUltimo")));
        w.Run(0.5f);
        Assert.Equal(Enumerable.Range(0, 150).Last(i => Modelos[i % 8] == nombreModelos.TAXI), elegido());
    }

    [Fact]
    public void Entering_the_garage_the_keys_start_on_the_chosen_car_and_step_from_it()
    {
        using var w = new MenuWorld();
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezTutorialInicial(); prefs.setPrimeraVezTutorialGaraje();
        for (int i = 1; i < 12; i++) w.Bd.insertarCoche(new CocheAComprar(Modelos[i % 8], coloresCoches.AzulBase));
        // The fourth picture of the second page.
        prefs.setCocheElegido(9);
        w.AbrirMenu();
        w.Frames(5);
        var es = EventSystem.Current;
        es.selected = MenuWorld.Find<Button>("botonGaraje");
        w.Ui.Press(Key.Enter);
        w.Frames(15);
        Assert.Equal(9, Assert.IsType<MiniaturaCoche>(es.selected).indice);
        // Stepping to 10 shows that the arrow starts from the stored car 9, not from the first car
        // of the garage or of the page.
        w.Ui.Press(Key.Right);
        w.Run(0.5f);
        Assert.Equal(10, prefs.getCocheElegido());
    }
}
