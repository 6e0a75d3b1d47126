using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>The garage screens with the keyboard, a gamepad and the mouse wheel instead of clicks.</summary>
public class TecladoMandoTests
{
    static MenuWorld Menu()
    {
        var w = new MenuWorld();
        var p = ManagerPlayerPrefs.Instance;
        p.setPrimeraVezTutorialInicial(); p.setPrimeraVezTutorialGaraje(); p.setPrimeraVezTutorialTaller(); p.setPrimeraVezTutorialTienda();
        return w;
    }

    static void Enfocar(string ruta)
    {
        var es = EventSystem.Current;
        es.selected = MenuWorld.Find<Selectable>(ruta);
        es.showFocus = true;
    }

    [Fact]
    public void A_free_box_opens_with_the_keyboard_and_its_panel_closes_with_the_gamepad()
    {
        using var w = Menu();
        w.AbrirMenu().cambiarATienda();
        w.Frames(15);
        Enfocar("botonCajaMadera");
        w.Ui.Press(Key.Enter);
        Assert.True(MenuWorld.Find<Widget>("PanelDetallesCaja/Contenido").IsVisible);
        Enfocar("botonComprarCaja");
        w.Ui.Press(Key.Space);
        w.Frames(2);
        Assert.True(MenuWorld.Find<Widget>("PanelPatronesCogidos").IsVisible);
        Assert.Equal(3, w.Bd.getPatrones().Count(p => PiezaNueva.esPieza(p.clavePatron)));
        var evento = Analytics.Recorded.Single(e => e.Name == "caja comprada");
        Assert.Equal(new KeyValuePair<string, object>("caja: ", "Caja madera"), evento.Parameters.Single());
        w.Ui.Pad(PadButton.East);
        w.Frames(2);
        Assert.False(MenuWorld.Find<Widget>("PanelPatronesCogidos").IsVisible);
    }

    [Fact]
    public void A_long_list_follows_the_focus_down_its_rows_and_scrolls_with_the_wheel()
    {
        using var w = Menu();
        for (int i = 0; i < 40; i++) w.Bd.anadirPatron(new Patron(rarezaOpciones.Comun, clavePatron.Motor, 150, 50));
        w.AbrirMenu().cambiarATaller();
        w.Frames(15);
        var vista = MenuWorld.Find<ScrollView>("listaCrearPiezas");
        Assert.Equal(1f, vista.verticalNormalizedPosition);
        Enfocar("listaCrearPiezas/Patron1");
        // Row after row with the arrow (d-pad) down: each newly focused card is brought into view.
        for (int i = 0; i < 6; i++) w.Ui.Pad(PadButton.DpadDown);
        var elegido = EventSystem.Current.selected;
        Assert.Equal("Patron25", elegido.name);
        Assert.True(elegido.IsVisible, "the focused card scrolled out of sight");
        Assert.True(vista.verticalNormalizedPosition < 1f);

        float antes = vista.verticalNormalizedPosition;
        w.Ui.Mouse(vista.rect.center, false, 3);
        Assert.True(vista.verticalNormalizedPosition > antes, "the wheel did not scroll the list up");
    }

    [Fact]
    public void The_focus_goes_into_the_screen_after_a_tab_and_back_to_whatever_opened_a_panel()
    {
        using var w = Menu();
        w.Bd.setPiezasJugador(0);
        var menu = w.AbrirMenu();
        w.Frames(5);
        var es = EventSystem.Current;
        string foco() => es.selected?.transform.Path ?? "nothing";

        // Enter on a tab: the keys carry on in that screen, from its first control, not in the header.
        Enfocar("botonTienda");
        w.Ui.Press(Key.Enter);
        w.Frames(15);
        Assert.EndsWith("grupoTienda/PanelTienda/botonCajas", foco());
        w.Ui.Press(Key.Tab);
        Assert.EndsWith("PaginaCajas/botonCajaMadera", foco());

        // Sideways the tab bar keeps the focus; up goes into the screen shown.
        Enfocar("botonTienda");
        w.Ui.Press(Key.Right);
        Assert.EndsWith("BarraPestanas/botonTienda", foco());
        w.Ui.Press(Key.Up);
        Assert.Contains("/grupoTienda/", foco());
        Enfocar("botonJugar");
        w.Ui.Press(Key.Left);
        Assert.EndsWith("BarraPestanas/botonGaraje", foco());

        // A message closes: the button it answered has the focus again.
        Enfocar("botonCajaBlindada");
        w.Ui.Press(Key.Enter);
        Enfocar("botonComprarCaja");
        w.Ui.Press(Key.Enter);
        w.Frames(2);
        Assert.EndsWith("PanelNotificacion/Tarjeta/botonAceptar", foco());
        w.Ui.Press(Key.Enter);
        w.Frames(2);
        Assert.EndsWith("botonComprarCaja", foco());

        // A panel over the screens closes with Esc: back on the card that opened it.
        menu.cambiarATaller();
        w.Frames(15);
        Enfocar("botonCambiarPiezas");
        w.Ui.Press(Key.Enter);
        w.Frames(2);
        Enfocar("listaCambiarPieza/Coche1");
        w.Ui.Press(Key.Enter);
        w.Frames(2);
        Assert.Contains("PanelCambiarPieza", foco());
        w.Ui.Press(Key.Escape);
        w.Frames(2);
        Assert.EndsWith("listaCambiarPieza/Coche1", foco());
    }
}
