/*
 * Drives the settings panel through the real menu: a test opens it, operates its widgets by name
 * and compares the outcome with the live engine state (Display, GraphicsQuality, Input.Bindings),
 * the values kept in SettingsStore and the texts on screen. A restart is imitated by reopening
 * SettingsStore on the same directory, clearing the live state and running the start-up loader.
 * Order matters: Display.Host is set before the panel opens, and the first tutorial is marked as
 * seen before the menu does. The two theories need no menu and load bad stored values directly in
 * a TestWorld.
 */
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

/// <summary>The settings panel's display, graphics and controls sections: applied at once, kept, and usable with mouse, keys and pad.</summary>
public class AjustesTests
{
    /// <summary>A monitor as the window host would report it; records what it was asked to apply.</summary>
    sealed class PantallaDePrueba : IDisplayHost
    {
        /// <summary>
        /// By default the monitor has one mode, the same size as its desktop, which the single-mode
        /// test depends on.
        /// </summary>
        public IReadOnlyList<Resolution> Modes { get; init; } = new[] { new Resolution(1280, 720) };
        public Resolution Desktop { get; init; } = new(1280, 720);
        /// <summary>
        /// Kept in call order, so Aplicados[^1] is what the latest change sent to the host.
        /// </summary>
        public readonly List<DisplaySettings> Aplicados = new();
        public void Apply(DisplaySettings settings) => Aplicados.Add(settings);
    }

    /// <summary>
    /// Opens the menu for a player with 0 points, then the settings, then the tab named "pestana"
    /// plus seccion; a null seccion leaves the panel on the section it opens with. The tutorial
    /// must be marked as seen first, because its overlay blocks raycasts and would stand between
    /// the click and botonAjustes. The tests take a null result from Click as a click that landed.
    /// </summary>
    static ManagerEscenaInicial AbrirAjustes(MenuWorld m, string seccion)
    {
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        var menu = m.AbrirMenu(0);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonAjustes")));
        m.Frames(2);
        if (seccion != null) Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("pestana" + seccion)));
        m.Frames(1);
        return menu;
    }

    static void Elegir(Dropdown d, string opcion)
    {
        // Picks by visible text, so a test does not depend on the order of the list. A missing
        // option gives -1, and the assertion then prints the options on offer instead of letting
        // -1 reach the dropdown.
        int i = d.options.IndexOf(opcion);
        Assert.True(i >= 0, "no option '" + opcion + "' in " + string.Join(", ", d.options));
        d.value = i;
    }

    [Fact]
    public void Display_changes_apply_at_once_are_kept_and_come_back_at_the_next_start()
    {
        using var m = new MenuWorld();
        var host = new PantallaDePrueba { Desktop = new(1920, 1080), Modes = new[] { new Resolution(1920, 1080), new Resolution(1280, 720) } };
        Display.Host = host;
        AbrirAjustes(m, "Pantalla");
        var resolucion = MenuWorld.Find<Dropdown>("desplegableResolucion");
        // In a window the list goes beyond the monitor's modes: 1600×900 is not among them but
        // fits the 1920×1080 desktop, while 2560×1440 is larger than the desktop and is left out.
        Assert.Contains("1600×900", resolucion.options);
        Assert.DoesNotContain("2560×1440", resolucion.options);

        Elegir(resolucion, "1600×900");
        // Compares the whole value, so one choice must reach the host at once together with the
        // untouched settings: vertical sync on, a cap of 60 and a scale of 1.
        Assert.Equal(new DisplaySettings(WindowMode.Windowed, new(1600, 900), true, 60, 1f), host.Aplicados[^1]);
        Elegir(MenuWorld.Find<Dropdown>("desplegableLimite"), "120 por segundo");
        // Vertical sync was on in the value above, so this click turns it off; the full-screen
        // check below expects false.
        Assert.Null(EventSystem.Click(MenuWorld.Find<Toggle>("sincroniaVertical")));
        Elegir(MenuWorld.Find<Dropdown>("desplegableEscala"), "80 %");
        Assert.Equal(0.8f, Display.UiScale);
        // The width is 1280 and not the 1600 just chosen, since the test host records settings
        // without resizing anything.
        Assert.Equal(1280f / Canvas.ReferenceWidth * 0.8f, Canvas.Scale, 3);
        Elegir(MenuWorld.Find<Dropdown>("desplegableModo"), "Pantalla completa");
        // full screen keeps to the monitor's modes: the nearest to the window's 1600×900
        Assert.Equal(new DisplaySettings(WindowMode.Fullscreen, new(1920, 1080), false, 120, 0.8f), host.Aplicados[^1]);
        // The same dropdown is refilled when the mode changes, so 1600×900 has gone from it.
        Assert.Equal(new[] { "1920×1080", "1280×720" }, resolucion.options);

        // Reads the file itself, so a value held just in the store's memory would not pass.
        var guardado = File.ReadAllText(Path.Combine(m.World.DataDir, SettingsStore.FileName));
        foreach (var clave in new[] { "modoPantalla", "anchoPantalla", "altoPantalla", "sincroniaVertical", "limiteFotogramas", "escalaInterfaz" })
            Assert.Contains("\"" + clave + "\"", guardado);

        // The store is read again from disk and the live settings go back to the defaults, so the
        // full-screen values can come from nowhere but the file.
        SettingsStore.Open(m.World.DataDir);
        Display.Apply(DisplaySettings.Default);
        Assert.Equal(new DisplaySettings(WindowMode.Fullscreen, new(1920, 1080), false, 120, 0.8f), AjustesPantalla.AlArrancar(null));
        // --size wins for its run, and what is kept stays as it was
        Assert.Equal(new DisplaySettings(WindowMode.Windowed, new(1024, 576), false, 120, 0.8f), AjustesPantalla.AlArrancar(new Resolution(1024, 576)));
        Assert.Equal(WindowMode.Fullscreen, AjustesPantalla.Guardados().Mode);
    }

    [Fact]
    public void A_screen_with_one_mode_shows_it_and_says_so_and_borderless_takes_the_desktop()
    {
        using var m = new MenuWorld();
        var host = new PantallaDePrueba();
        Display.Host = host;
        AbrirAjustes(m, "Pantalla");
        var resolucion = MenuWorld.Find<Dropdown>("desplegableResolucion");
        var aviso = MenuWorld.Find<Text>("avisoResolucion");
        // The panel opens in windowed mode, where sizes are not tied to the monitor's modes, so
        // there is still something to choose.
        Assert.True(resolucion.interactable);
        Elegir(MenuWorld.Find<Dropdown>("desplegableModo"), "Pantalla completa");
        Assert.Equal(new[] { "1280×720" }, resolucion.options);
        // With a single entry the dropdown is disabled, and the note beside it gives the reason.
        Assert.False(resolucion.interactable);
        Assert.Equal("La pantalla solo ofrece este modo", aviso.text);
        Assert.Equal(new Resolution(1280, 720), host.Aplicados[^1].Size);
        Elegir(MenuWorld.Find<Dropdown>("desplegableModo"), "Pantalla completa sin bordes");
        Assert.Equal(WindowMode.Borderless, host.Aplicados[^1].Mode);
        Assert.Equal("Sin bordes, la ventana toma la del escritorio", aviso.text);
    }

    [Theory]
    [InlineData("modoPantalla", 7, "window mode")]
    [InlineData("limiteFotogramas", 45, "frame cap")]
    [InlineData("anchoPantalla", 10, "window size")]
    public void A_kept_display_value_the_game_cannot_use_is_logged_and_its_default_used(string clave, int valor, string dicho)
    {
        using var w = new TestWorld();
        SettingsStore.SetInt("anchoPantalla", 1600);
        SettingsStore.SetInt("altoPantalla", 900);
        // Spoils one key of an otherwise good set. In the anchoPantalla row this overwrites the
        // 1600 above, leaving 10 by 900.
        SettingsStore.SetInt(clave, valor);
        var s = AjustesPantalla.Guardados();
        var d = DisplaySettings.Default;
        Assert.Equal(clave == "modoPantalla" ? d.Mode : s.Mode, s.Mode);
        Assert.Equal(clave == "limiteFotogramas" ? d.FrameCap : s.FrameCap, s.FrameCap);
        // Width and height stand or fall together: a width of 10 discards the good 900 too. In the
        // other two rows 1600×900 must survive the bad mode or cap.
        Assert.Equal(clave == "anchoPantalla" ? d.Size : new Resolution(1600, 900), s.Size);
        Assert.Contains(w.Log, l => l.Contains(dicho));
    }

    [Fact]
    public void The_graphics_quality_applies_at_once_is_kept_and_says_what_it_draws()
    {
        using var m = new MenuWorld();
        AbrirAjustes(m, "Graficos");
        var d = MenuWorld.Find<Dropdown>("desplegableCalidad");
        Assert.Equal(new[] { "Baja", "Media", "Alta" }, d.options);
        Elegir(d, "Baja");
        // Checks the live level and the stored number together; Low is stored as 0.
        Assert.Equal((QualityLevel.Low, 0), (GraphicsQuality.Level, ManagerPlayerPrefs.Instance.getCalidadGrafica()));
        Assert.StartsWith("Sombras: no", MenuWorld.Find<Text>("detalleCalidad").text);
        Elegir(d, "Alta");
        Assert.Equal(QualityLevel.High, GraphicsQuality.Level);
        // 2048 is the shadow map size of the High preset, so the detail text has to follow the
        // level chosen.
        Assert.Contains("2048", MenuWorld.Find<Text>("detalleCalidad").text);
    }

    [Fact]
    public void The_pad_alone_reaches_the_sections_and_opens_one()
    {
        using var m = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        m.AbrirMenu(0);
        // East opens the settings from the menu without a click, which the selection of
        // masterSlider confirms.
        m.Ui.Pad(PadButton.East);
        m.Frames(2);
        var es = EventSystem.Current;
        Assert.Equal("masterSlider", es.selected?.name);
        m.Ui.Pad(PadButton.DpadUp);
        // Up leaves the slider for the row of tabs. Which tab it lands on is left open, so just
        // the prefix is checked.
        Assert.StartsWith("pestana", es.selected?.name);
        var vistos = new List<string> { es.selected?.name };
        // Steps right at most four times and stops on the controls tab; the tabs passed are noted
        // for the failure message.
        for (int i = 0; i < 4 && es.selected?.name != "pestanaControles"; i++) { m.Ui.Pad(PadButton.DpadRight); vistos.Add(es.selected?.name); }
        Assert.True(es.selected?.name == "pestanaControles", string.Join(" → ", vistos));
        Assert.Equal("pestanaControles", es.selected?.name);
        m.Ui.Pad(PadButton.South);
        Assert.True(MenuWorld.Find<Widget>("SeccionControles").gameObject.activeSelf);
        Assert.False(MenuWorld.Find<Widget>("SeccionGeneral").gameObject.activeInHierarchy);
        m.Ui.Pad(PadButton.DpadDown);
        // The selection is a box inside a row, so its parent carries the row's name, "Fila" plus
        // the action.
        Assert.Equal("FilaAccelerate", es.selected?.transform.parent.gameObject.name);
    }

    /// <summary>
    /// Finds a box by its path, such as "FilaAccelerate/tecla1": tecla boxes hold keys, mando boxes
    /// hold pad controls, and the digit is the slot, counted from 0.
    /// </summary>
    static Button Casilla(InputAction a, string casilla) => MenuWorld.Find<Button>("Fila" + a + "/" + casilla);
    static string Texto(Button b) => b.transform.Find("Texto").gameObject.GetComponent<Text>().text;

    [Fact]
    public void A_key_box_takes_the_next_key_pressed_shows_a_clash_in_red_and_the_binding_is_kept()
    {
        using var m = new MenuWorld();
        AbrirAjustes(m, "Controles");
        var c = GameObject.FindObjectOfType<ManagerControles>();
        // Accelerate starts with Up and W, so tecla1 is the W slot. Pressing S replaces that slot
        // alone and turns Up,W into Up,S.
        var caja = Casilla(InputAction.Accelerate, "tecla1");
        Assert.Equal("W", Texto(caja));
        Assert.Null(EventSystem.Click(caja));
        Assert.Equal("Pulsa una tecla…", Texto(caja));
        m.Ui.Press(Key.S);
        Assert.Equal(new[] { Key.Up, Key.S }, Input.Bindings.KeysOf(InputAction.Accelerate));
        Assert.Equal("S", Texto(caja));
        var texto = caja.transform.Find("Texto").gameObject.GetComponent<Text>();
        // S already brakes. The clash is shown in red and in words, but the binding is accepted
        // all the same.
        Assert.Equal(Theme.Danger, texto.color);
        Assert.Contains("S hace a la vez «Acelerar» y «Frenar y marcha atrás»", MenuWorld.Find<Text>("textoConflictos").text);
        // Keys and pad controls are stored apart, as names joined by commas in slot order. The pad
        // half is stored too, although just a key changed.
        Assert.Equal(("Up,S", "RightTrigger,LeftStickUp"), (ManagerPlayerPrefs.Instance.getTeclas(InputAction.Accelerate), ManagerPlayerPrefs.Instance.getMando(InputAction.Accelerate)));

        // the next start reads it back
        Input.Reset();
        SettingsStore.Open(m.World.DataDir);
        ControlesGuardados.Cargar();
        Assert.Equal(new[] { Key.Up, Key.S }, Input.Bindings.KeysOf(InputAction.Accelerate));
        // Sharing S with Accelerate must not take it away from Brake.
        Assert.True(Input.Bindings.IsDefault(InputAction.Brake));
    }

    [Fact]
    public void With_the_keyboard_alone_a_box_is_chosen_with_enter_and_the_enter_is_not_bound()
    {
        using var m = new MenuWorld();
        AbrirAjustes(m, "Controles");
        var caja = Casilla(InputAction.LookBack, "tecla0");
        EventSystem.Current.selected = caja;
        m.Ui.Press(Key.Enter);
        // Enter sets the box listening; if the same press were also taken as the answer, the label
        // would already show a key.
        Assert.Equal("Pulsa una tecla…", Texto(caja));
        // arrows and Escape bind too while the box listens: the menus take no key meanwhile
        m.Ui.Press(Key.Escape);
        Assert.Equal(new[] { Key.Escape }, Input.Bindings.KeysOf(InputAction.LookBack));
        Assert.True(MenuWorld.Find<Widget>("PanelAjustes").gameObject.activeInHierarchy, "the Escape that was bound also closed the settings");
        // The selection has to stay on the box, or the next Enter would act on something else.
        Assert.Same(caja, EventSystem.Current.selected);
        // Delete empties a box
        m.Ui.Press(Key.Enter);
        m.Ui.Press(Key.Delete);
        // LookBack may end up with no key, unlike Cancel, which refuses to lose its last one.
        Assert.Empty(Input.Bindings.KeysOf(InputAction.LookBack));
        Assert.Equal("", ManagerPlayerPrefs.Instance.getTeclas(InputAction.LookBack));
    }

    [Fact]
    public void A_pad_box_takes_a_button_or_a_stick_and_the_south_that_chose_it_is_not_bound()
    {
        using var m = new MenuWorld();
        AbrirAjustes(m, "Controles");
        var caja = Casilla(InputAction.Handbrake, "mando0");
        EventSystem.Current.selected = caja;
        // the pad's south presses the box and is still held on the next frame
        Input.Feed(Array.Empty<Key>(), Input.mousePosition, false, 0, true, new[] { PadButton.South }, null);
        m.Frames(1);
        // The same button fed again is a hold and not a new press, so the box must go on waiting.
        Input.Feed(Array.Empty<Key>(), Input.mousePosition, false, 0, true, new[] { PadButton.South }, null);
        m.Frames(1);
        Assert.Equal("Pulsa un botón…", Texto(caja));
        var ejes = new float[6];
        // The array has a slot for each axis, indexed by PadAxis. A push of 0.9 along positive X
        // is bound as RightStickRight.
        ejes[(int)PadAxis.RightX] = 0.9f;
        // Passing null for the buttons lets go of South, leaving the stick as the one input of
        // this frame.
        Input.Feed(Array.Empty<Key>(), Input.mousePosition, false, 0, true, null, ejes);
        m.Frames(1);
        Assert.Equal(new[] { PadControl.RightStickRight }, Input.Bindings.PadsOf(InputAction.Handbrake));
        Assert.Equal("Stick der. →", Texto(caja));
    }

    [Fact]
    public void A_box_left_waiting_stays_as_it_was_and_a_menu_action_keeps_its_last_key()
    {
        using var m = new MenuWorld();
        AbrirAjustes(m, "Controles");
        var caja = Casilla(InputAction.Handbrake, "tecla0");
        Assert.Null(EventSystem.Click(caja));
        // Runs just past the waiting time, so that the box gives up by itself.
        m.Run(ManagerControles.segundosEspera + 0.2f);
        Assert.Equal("Espacio", Texto(caja));
        // Keys are withheld from the menus while a box listens; if the timeout did not release
        // them, the menus would stay deaf to the keyboard.
        Assert.False(EventSystem.Current.keysSuspended);

        // Position 0 is the bottom of the list, which brings the Cancel row into view so that the
        // click can reach it.
        MenuWorld.Find<ScrollView>("listaControles").verticalNormalizedPosition = 0;
        var cancelar = Casilla(InputAction.Cancel, "tecla0");
        Assert.Null(EventSystem.Click(cancelar));
        m.Ui.Press(Key.Delete);
        Assert.Equal(new[] { Key.Escape }, Input.Bindings.KeysOf(InputAction.Cancel));
        Assert.Equal("Cada acción de los menús necesita al menos una tecla", MenuWorld.Find<Text>("textoAvisoControles").text);
    }

    [Fact]
    public void Reset_puts_every_action_back_to_its_defaults_after_a_confirmation_and_keeps_them()
    {
        using var m = new MenuWorld();
        AbrirAjustes(m, "Controles");
        Input.Bindings.SetKey(InputAction.Accelerate, 0, Key.K);
        Input.Bindings.SetPad(InputAction.Submit, 0, PadControl.North);
        // Saves Accelerate alone, so the reset must undo both a change that was stored and one, on
        // Submit, that was not.
        ControlesGuardados.Guardar(InputAction.Accelerate);
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>("botonRestablecerControles")));
        m.Frames(2);
        // The click just asks; the changed bindings stay until the panel is accepted.
        Assert.False(Input.Bindings.IsDefault(InputAction.Accelerate));
        var panel = GameObject.FindObjectOfType<PanelMensajes>();
        Assert.Equal("¿Volver a los controles de fábrica?", panel.TextoContenido.text);
        m.Frames(30);
        Assert.Null(EventSystem.Click(panel.botonAceptar));
        Assert.True(InputBindings.All.All(Input.Bindings.IsDefault));
        // The defaults are written to the store as well, otherwise the K saved above would return
        // at the next start.
        Assert.Equal("Up,W", ManagerPlayerPrefs.Instance.getTeclas(InputAction.Accelerate));
        Assert.Equal("↑", Texto(Casilla(InputAction.Accelerate, "tecla0")));
    }

    /// <summary>
    /// Unknown names are dropped one by one: "Up,Nada,W" leaves Up and W. When no name is known, as
    /// in "7,Nada", the action takes its defaults, which are also Up and W, so the log text tells
    /// the two cases apart. A null dicho means the log is not checked.
    /// </summary>
    [Theory]
    [InlineData("Up,Nada,W", new[] { Key.Up, Key.W }, "'Nada' is not a known name")]
    [InlineData("7,Nada", new[] { Key.Up, Key.W }, "holds no known name")]
    [InlineData("", new Key[0], null)]
    public void Kept_bindings_that_cannot_be_read_are_logged_and_what_can_be_read_is_used(string guardado, Key[] esperadas, string dicho)
    {
        using var w = new TestWorld();
        Input.Reset();
        SettingsStore.SetString("teclasAccelerate", guardado);
        ControlesGuardados.Cargar();
        Assert.Equal(esperadas, Input.Bindings.KeysOf(InputAction.Accelerate));
        // Nothing was stored for Brake, so a bad value for Accelerate must leave it on its
        // defaults.
        Assert.True(Input.Bindings.IsDefault(InputAction.Brake));
        if (dicho != null) Assert.Contains(w.Log, l => l.Contains(dicho));
    }
}
