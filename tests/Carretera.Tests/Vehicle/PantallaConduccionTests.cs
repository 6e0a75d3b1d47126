/*
 * Plays through the test drive scene with fed input and checks who receives it: the car, the
 * interface or a panel. The constructor loads the scene and lets it run ten frames; from then on
 * the tests press keys or move the mouse, advance frames and look up the car, panels and widgets
 * by tag or name. Input and Time.timeScale are static and shared with other tests, so Dispose
 * restores both. The test class is built anew for each test, so each one starts in a freshly
 * loaded scene.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Vehicle;

/// <summary>The test ground as a player uses it: keys drive the car, panels take the keys, Esc pauses, the on-screen buttons and the help come and go.</summary>
public class PantallaConduccionTests : IDisposable
{
    readonly TestWorld w = new();

    public PantallaConduccionTests()
    {
        // Input is cleared before the scene exists, so that no key left over reaches its first
        // frames.
        Input.Reset();
        SceneCatalog.RegisterAll(w.Loop.Scenes);
        w.Loop.Scenes.LoadImmediate(SceneCatalog.TestDrive);
        Avanzar(10);
    }

    public void Dispose() { Input.Reset(); Time.timeScale = 1f; w.Dispose(); }

    /// <summary>
    /// Input has to be fed before each frame. At 1/60 s a frame, 60 frames are one second of
    /// unscaled time.
    /// </summary>
    void Avanzar(int frames) { for (int i = 0; i < frames; i++) { Input.FeedIdle(); w.Loop.Frame(1f / 60f); } }

    /// <summary>
    /// Down for one frame and up for the next, so the scene sees a full press; it takes two frames
    /// in all.
    /// </summary>
    void Pulsar(Key k)
    {
        Input.SetScriptedKey(k, true); Avanzar(1);
        Input.SetScriptedKey(k, false); Avanzar(1);
    }

    /// <summary>
    /// Looked up on each use because the C key replaces the car; a stored reference would still
    /// point to the old one.
    /// </summary>
    static GameObject Coche => GameObject.FindWithTag("PlayerCar");
    static KRZ_Drivetrain Dt => Coche.GetComponent<KRZ_Drivetrain>();
    static EventSystem Es => EventSystem.Current;
    /// <summary>
    /// Single makes the lookup throw when the name is missing or used twice, so a renamed panel
    /// fails here rather than passing unseen.
    /// </summary>
    static FadeGroup Grupo(string nombre) => GameObject.FindObjectsOfType<FadeGroup>(true).Single(g => g.name == nombre);
    static T Widget<T>(string nombre) where T : Component => GameObject.FindObjectsOfType<T>(true).Single(c => c.gameObject.name == nombre);

    [Fact]
    public void Arrows_and_space_drive_the_car_and_never_reach_the_interface()
    {
        Input.SetScriptedKey(Key.Up, true);
        Avanzar(20);
        Assert.True(Dt.inputGas > 0.2f, $"gas {Dt.inputGas}");
        Input.SetScriptedKey(Key.Up, false);
        Pulsar(Key.Space);
        Pulsar(Key.Tab);
        Pulsar(Key.Enter);
        Avanzar(5);
        Assert.Null(Es.selected);
        Assert.False(Grupo("PanelSonido").IsOpen, "the sound panel opened from the driving keys");
        Assert.False(Es.PanelOpen);
    }

    [Fact]
    public void Under_an_open_panel_the_car_gets_nothing_and_the_keys_move_the_focus()
    {
        // Kept to compare identity: the car must be the same object after C under the panel, and
        // another one after C with the panel closed.
        var antes = Coche;
        Pulsar(Key.P);
        Assert.True(Grupo("PanelSonido").IsOpen);
        Input.SetScriptedKey(Key.Up, true);
        Pulsar(Key.C);
        Avanzar(20);
        Assert.Same(antes, Coche); // C does not change the car under the panel
        Assert.Equal(ControlCoche.Ninguno, Dt.control);
        Assert.NotNull(Es.selected);
        Input.SetScriptedKey(Key.Up, false);
        Pulsar(Key.Escape);
        Assert.False(Grupo("PanelSonido").IsOpen, "Esc closes the sound panel");
        Assert.False(Grupo("PanelPausa").IsOpen, "the same Esc does not also pause");
        Pulsar(Key.C);
        Assert.NotSame(antes, Coche);
    }

    [Fact]
    public void Esc_pauses_game_time_and_each_way_out_restores_it()
    {
        Time.timeScale = 0.5f; // the panel gives back what it found
        Pulsar(Key.Escape);
        var pausa = Grupo("PanelPausa");
        Assert.True(pausa.IsOpen);
        Assert.Equal(0f, Time.timeScale);
        // Frames go on running during the pause, but with a time scale of 0 they add nothing to
        // Time.time.
        float t = Time.time;
        Avanzar(30);
        Assert.Equal(t, Time.time);

        Pulsar(Key.Escape); // Esc on the pause panel resumes
        Assert.False(pausa.IsOpen);
        Assert.Equal(0.5f, Time.timeScale);

        Pulsar(Key.Escape);
        // Null from Click is taken as the click having gone through, here and in the clicks below.
        Assert.Null(EventSystem.Click(Widget<Button>("botonSonidoPausa")));
        Avanzar(2);
        Assert.True(Grupo("PanelSonido").IsOpen);
        Assert.Equal(0f, Time.timeScale);
        // With the sound panel open over the pause panel, Esc acts on the top one only, and time
        // stays stopped because the pause panel is still open.
        Pulsar(Key.Escape); // closes the sound panel only
        Assert.False(Grupo("PanelSonido").IsOpen);
        Assert.True(pausa.IsOpen);
        Assert.Equal(0f, Time.timeScale);

        Assert.Null(EventSystem.Click(Widget<Button>("botonVolverMenu")));
        // Checked before any frame runs, so the click itself must restore the 0.5, not the scene
        // that loads afterwards.
        Assert.Equal(0.5f, Time.timeScale);
        Avanzar(5);
        // Five frames may end on the loading screen or already in the main menu, so either scene
        // is accepted.
        Assert.Contains(w.Loop.Scenes.Current, new[] { (int)escenas.escenaPantallaCarga, (int)escenas.escenaMenuPrincipal });
    }

    [Fact]
    public void Quit_from_the_pause_panel_asks_the_loop_to_close_with_time_running()
    {
        Pulsar(Key.Escape);
        Assert.Null(EventSystem.Click(Widget<Button>("botonSalir")));
        Assert.True(w.Loop.QuitRequested);
        // The pause had set the scale to 0; quitting has to put back the 1 it found.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_on_screen_pedal_works_with_the_mouse_but_not_through_a_panel()
    {
        // The pointer moves: the buttons show.
        Input.Feed(Array.Empty<Key>(), new Vector2(10, 10), false, 0, false, null, null); w.Loop.Frame(1f / 60f);
        Input.Feed(Array.Empty<Key>(), new Vector2(20, 10), false, 0, false, null, null); w.Loop.Frame(1f / 60f);
        Avanzar(1);
        var gas = Widget<BotonConduccion>("Acelerar");
        var centro = gas.rect.center * Canvas.Scale;
        // Feeds the mouse at the pedal's centre with the button down or up, then runs one frame,
        // so each call is one frame of input.
        void Raton(bool abajo) { Input.Feed(Array.Empty<Key>(), centro, abajo, 0, false, null, null); w.Loop.Frame(1f / 60f); }

        Raton(true); Raton(true);
        Assert.True(gas.pulsado);
        Assert.Equal(1f, Input.GetAxisRaw(Axis.Vertical));
        Raton(false);
        Assert.Equal(0f, Input.GetAxisRaw(Axis.Vertical));

        // The same press at the same point is repeated with the pause panel open, so the panel is
        // the only difference between the two results.
        Pulsar(Key.Escape);
        Raton(true); Raton(true);
        Assert.False(gas.pulsado, "a press on the pause panel reached the pedal under it");
        Assert.Equal(0f, Input.GetAxisRaw(Axis.Vertical));
        Raton(false);
    }

    [Fact]
    public void The_buttons_show_only_once_the_mouse_is_used_and_hide_after_seconds_of_keys()
    {
        var controles = Widget<ControlesPantalla>("ControlesPantalla");
        Input.SetScriptedKey(Key.W, true);
        Avanzar(30);
        Assert.False(controles.Visibles, "the pedals show though only keys were used");
        Input.Feed(Array.Empty<Key>(), new Vector2(300, 300), false, 0, false, null, null); w.Loop.Frame(1f / 60f);
        Input.Feed(Array.Empty<Key>(), new Vector2(320, 310), false, 0, false, null, null); w.Loop.Frame(1f / 60f);
        Assert.True(controles.Visibles);
        // Runs to half a second before the hiding time, then 60 frames more, which ends half a
        // second after it. W stays down throughout, so key use does not keep the buttons visible.
        Avanzar((int)(60 * (ControlesPantalla.segundosParaOcultar - 0.5f)));
        Assert.True(controles.Visibles, "hidden too soon");
        Avanzar(60);
        Assert.False(controles.Visibles);
        Input.SetScriptedKey(Key.W, false);
        Input.Feed(Array.Empty<Key>(), new Vector2(300, 300), false, 0, false, null, null); w.Loop.Frame(1f / 60f);
        Input.Feed(Array.Empty<Key>(), new Vector2(320, 310), false, 0, false, null, null); w.Loop.Frame(1f / 60f);
        Assert.True(controles.Visibles);
    }

    [Fact]
    public void The_help_shows_on_first_use_folds_by_itself_and_follows_h_and_f1()
    {
        var ayuda = GameObject.FindObjectOfType<AyudaConduccion>();
        var texto = ayuda.texto;
        Assert.True(ayuda.Abierta);
        Assert.Equal("↑/W ↓/S ←/A →/D: conducir · Espacio: freno de mano\nC: otro coche · R: enderezar · Esc: pausa · H/F1: plegar", texto.text);
        // The five extra frames leave a margin past the time the help stays open on first use.
        Avanzar((int)(60 * AyudaConduccion.segundosPrimeraVez) + 5);
        Assert.False(ayuda.Abierta);
        Assert.Equal("H/F1: ayuda · Esc: pausa", texto.text);
        // Both keys toggle the same state: H opens the folded help and F1 folds it again.
        Pulsar(Key.H);
        Assert.True(ayuda.Abierta);
        Pulsar(Key.F1);
        Assert.False(ayuda.Abierta);

        // The next visit starts folded.
        w.Loop.Scenes.LoadImmediate(SceneCatalog.TestDrive);
        // Three frames are far fewer than the help needs to fold by itself, so finding it closed
        // shows that the first use is remembered across scene loads.
        Avanzar(3);
        Assert.False(GameObject.FindObjectOfType<AyudaConduccion>().Abierta);
    }
}
