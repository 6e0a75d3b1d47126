/*
 * Checks the overlay that tells division events and tutorials over the menu, and the separate
 * tutorial scene. Iniciar or IniciarTutorial fades the overlay in and types a page letter by
 * letter; pasarPagina cuts the typing and moves on, and past the last page the overlay fades out
 * and its counter returns to 0. Fades and typing advance with the frames, so the tests let frames
 * or seconds pass between calls.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

public class EventosTests
{
    /// <summary>The menu's overlay with the first tutorial already seen, so it opens closed.</summary>
    static (MenuWorld m, ManagerEventos e, List<int> letras) Overlay()
    {
        // Not disposed here: the caller receives the world in the tuple and disposes it through
        // its own using.
        var m = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        var menu = m.AbrirMenu(0);
        var e = menu.managerEventos;
        var letras = new List<int>();
        // Replaces the letter sound with a recorder that adds one entry per letter typed.
        e.sonidoPonerLetra = () => letras.Add(Time.frameCount);
        Assert.Equal(0f, e.canvas.alpha);
        return (m, e, letras);
    }

    [Fact]
    public void Next_cuts_the_typing_short_and_the_cut_page_is_not_typed_again()
    {
        var (m, e, letras) = Overlay();
        using var _ = m;
        e.Iniciar(divisiones.conocido);
        // Long enough for the fade-in to finish; the ten frames after the checks leave the first
        // page partly typed.
        m.Frames(34);
        Assert.Equal(1f, e.canvas.alpha);
        Assert.True(e.canvas.interactable);
        Assert.Equal(TextAlign.Right, e.textoPaso.align);
        m.Frames(10);
        var pagina1 = Translations.Get("evento3_1");
        var cortado = e.textoPaso.text;
        Assert.True(cortado.Length > 0 && cortado.Length < pagina1.Length);
        Assert.StartsWith(cortado, pagina1);
        // One sound for each character on screen shows that the text was typed and not set whole.
        Assert.Equal(cortado.Length, letras.Count);

        e.pasarPagina();
        Assert.Equal(1, e.contador);
        Assert.Equal(e.evento[1].pasos[1].imagen, e.imagenFondo.textureId);
        Assert.Equal(TextAlign.Left, e.textoPaso.align);
        // Time enough to type the second page in full. Had the first page's typing gone on, its
        // letters would be mixed into this text.
        m.Run(6);
        Assert.Equal(Translations.Get("evento3_2"), e.textoPaso.text);
        Assert.False(e.Escribiendo);

        e.pasarPagina();
        m.Frames(40);
        Assert.Equal((0f, false, false, 0), (e.canvas.alpha, e.canvas.interactable, e.canvas.blocksRaycasts, e.contador));
    }

    [Fact]
    public void A_one_page_event_closes_on_the_first_next()
    {
        var (m, e, _) = Overlay();
        using var __ = m;
        e.Iniciar(divisiones.buscado);
        m.Frames(40);
        // Buscado has a single page, so this first call already goes past the end.
        e.pasarPagina();
        m.Frames(40);
        Assert.Equal(0f, e.canvas.alpha);
        Assert.False(e.canvas.blocksRaycasts);
    }

    [Fact]
    public void A_tutorial_number_outside_1_to_4_changes_only_the_chosen_tutorial()
    {
        var (m, e, _) = Overlay();
        using var __ = m;
        // A snapshot of the overlay's state, compared whole after the call; tutorialElegido is
        // left out because it does change to 5.
        var antes = (e.esTutorial, e.contador, e.contadorTutorial, e.division, e.canvas.alpha, e.canvas.interactable, e.canvas.blocksRaycasts, e.imagenFondo.textureId);
        e.IniciarTutorial(5);
        m.Frames(40);
        Assert.Equal(5, e.tutorialElegido);
        Assert.Equal(antes, (e.esTutorial, e.contador, e.contadorTutorial, e.division, e.canvas.alpha, e.canvas.interactable, e.canvas.blocksRaycasts, e.imagenFondo.textureId));
    }

    [Fact]
    public void A_tutorial_is_marked_seen_only_after_its_last_text_and_then_never_shows_again()
    {
        var (m, e, _) = Overlay();
        using var __ = m;
        e.IniciarTutorial(2);
        m.Frames(40);
        Assert.True(e.esTutorial);
        Assert.Equal(TextAlign.Left, e.textoPaso.align);
        e.pasarPagina();
        // Moving on from the first text is not enough to count as seen.
        Assert.False(ManagerPlayerPrefs.Instance.existeTutorialGaraje());
        m.Run(3);
        Assert.Equal(Translations.Get("tutorialGaraje_2"), e.textoPaso.text);
        e.pasarPagina();
        // Stored as soon as the last text is passed, without waiting for the fade-out.
        Assert.True(ManagerPlayerPrefs.Instance.existeTutorialGaraje());
        m.Frames(40);
        Assert.Equal(0, e.contadorTutorial);

        // The tutorial is now stored as seen, so asking for it again must leave the overlay
        // closed.
        e.IniciarTutorial(2);
        m.Frames(40);
        Assert.Equal(0f, e.canvas.alpha);
    }

    [Fact]
    public void The_tutorial_scene_moves_its_text_panel_page_by_page_and_ends_in_the_menu()
    {
        using var m = new MenuWorld();
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaTutorial);
        m.HastaEscena(escenas.escenaTutorial);
        var t = GameObject.FindObjectOfType<ManagerTutorial>();
        m.Run(1);
        // The typing may still be under way, so what is on screen has to be the beginning of the
        // full text.
        Assert.StartsWith(t.textoPaso.text, Translations.Get("escenaTutorial_1"));
        t.pasarPagina();
        Assert.Equal(t.posicionArriba, t.PanelTexto.offsetMin);
        t.pasarPagina();
        Assert.Equal(t.posicionAbajo, t.PanelTexto.offsetMin);
        // These three follow the two above, and the sixth call below ends the tutorial and leads
        // back to the menu.
        for (int i = 0; i < 3; i++) t.pasarPagina();
        t.pasarPagina();
        m.HastaEscena(escenas.escenaMenuPrincipal);
        Assert.Single(Analytics.Recorded, a => a.Name == "Tutorial finalizado");
    }

    [Fact]
    public void A_shop_tutorial_asked_for_as_the_last_fade_out_ends_starts_clean_and_is_stored_only_when_read()
    {
        var (m, e, _) = Overlay();
        using var __ = m;
        e.IniciarTutorial(2);
        m.Frames(40);
        e.pasarPagina();
        m.Run(3);
        e.pasarPagina(); // last text: the fade-out starts
        while (e.canvas.alpha > 0) m.Frames(1);
        Assert.Equal(1, e.contadorTutorial); // the fade-out has not reset it yet: this is the frame it ends

        e.IniciarTutorial(4);
        Assert.Equal("", e.textoPaso.text);
        m.Frames(40);
        // The 1 left by the garage tutorial must not survive. It would open the shop tutorial on
        // its last text, and a single press would store it as seen without its first text being
        // read.
        Assert.Equal(0, e.contadorTutorial);
        Assert.StartsWith(e.textoPaso.text, Translations.Get("tutorialTienda_1"));
        e.pasarPagina();
        Assert.False(ManagerPlayerPrefs.Instance.existeTutorialTienda());
        m.Run(3);
        Assert.Equal(Translations.Get("tutorialTienda_2"), e.textoPaso.text);
        e.pasarPagina();
        Assert.True(ManagerPlayerPrefs.Instance.existeTutorialTienda());
    }

    [Fact]
    public void An_event_asked_for_during_a_fade_out_starts_from_its_first_page()
    {
        var (m, e, _) = Overlay();
        using var __ = m;
        e.Iniciar(divisiones.conocido);
        m.Frames(40);
        e.pasarPagina();
        e.pasarPagina(); // past the last page: fading out
        // Stops partway through the fade-out, before it has reset the page counter.
        m.Frames(5);
        e.Iniciar(divisiones.conocido);
        // The counter has to be 0 as soon as Iniciar returns, and the old fade-out must not
        // disturb the new event afterwards.
        Assert.Equal(0, e.contador);
        Assert.Equal(e.evento[1].pasos[0].imagen, e.imagenFondo.textureId);
        m.Frames(40);
        Assert.StartsWith(e.textoPaso.text, Translations.Get("evento3_1"));
    }

    [Fact]
    public void Next_pressed_before_the_tutorial_scene_has_set_up_types_one_page_only()
    {
        using var m = new MenuWorld();
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaTutorial);
        ManagerTutorial t = null;
        // Advances one frame at a time to catch the manager as soon as it exists; a longer wait
        // would let it set itself up first.
        for (int i = 0; i < 10 && t == null; i++) { m.Frames(1); t = GameObject.FindObjectOfType<ManagerTutorial>(); }
        Assert.NotNull(t);
        t.pasarPagina(); // the scene is built but its first frame has not run yet
        m.Run(8);
        Assert.Equal(1, t.contador);
        // If the set-up then began typing the first page as well, both pages would write into the
        // same text; exactly the second page must be there.
        Assert.Equal(Translations.Get(t.pasos[1].texto), t.textoPaso.text);
    }
}
