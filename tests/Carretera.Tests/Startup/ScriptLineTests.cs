/*
 * Feeds short scripts to a ScriptRunner in a headless world and checks the outcome: the reason of
 * a failure, a requested quit, or the state of the widgets. Correr is the common path: it installs
 * the game's commands, then alternates one script tick with one frame of a sixtieth of a second.
 * Fundido supplies a moving fade, so that the waits on controls can be tried against a state that
 * changes from frame to frame.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Ui;

namespace Carretera.Tests.Startup;

/// <summary>Script lines as the engine and the game read them, run in a headless world frame by frame.</summary>
public class ScriptLineTests
{
    /// <summary>
    /// Stops early on a failure or a quit; otherwise it returns after the given frames with the
    /// script possibly unfinished, so callers must check which of these happened. 30 frames make
    /// 0.5 s of game time.
    /// </summary>
    static ScriptRunner Correr(TestWorld w, int frames, params string[] lineas)
    {
        var r = new ScriptRunner(lineas) { ConditionTimeout = 2f };
        ScriptCommands.Install(r);
        for (int i = 0; i < frames && !r.Failed && !r.QuitRequested; i++) { r.Tick(); w.Loop.Frame(1f / 60f); }
        return r;
    }

    /// <summary>
    /// Reasons are compared from their start, so rows may give just the opening words. NaN,
    /// Infinity and 1e30 are valid float notation, so they exercise the limits on the value and not
    /// just its spelling.
    /// </summary>
    [Theory]
    [InlineData("wait abc", "wait needs a number of seconds from 0 to 3600, not 'abc'")]
    [InlineData("wait NaN", "wait needs a number of seconds")]
    [InlineData("wait Infinity", "wait needs a number of seconds")]
    [InlineData("wait 1e30", "wait needs a number of seconds")]
    [InlineData("wait -1", "wait needs a number of seconds")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("clock abc", "clock needs +SECONDS")]
    [InlineData("clock +NaN", "clock needs +SECONDS")]
    [InlineData("clock +1e300", "clock needs +SECONDS")]
    [InlineData("expect-scene x", "expect-scene needs a scene number (0 or more), not 'x'")]
    [InlineData("key A sideways", "key needs NAME down|up, not 'A sideways'")]
    [InlineData("key Banana down", "key: no key named 'Banana'")]
    [InlineData("key 7 down", "key: no key named '7'")]
    [InlineData("axis Vertical 2", "axis needs a value from -1 to 1 (or off), not '2'")]
    [InlineData("axis Vertical NaN", "axis needs a value from -1 to 1")]
    [InlineData("screenshot", "screenshot needs a FILE")]
    [InlineData("expect-value botonX NaN", "expect-value needs PATH V (a finite number)")]
    public void A_bad_line_fails_with_its_number_and_what_was_expected(string linea, string porQue)
    {
        using var w = new TestWorld();
        // The comment counts as a line, which puts the bad line at number 2; the quit after it
        // must not be reached.
        var r = Correr(w, 5, "# a comment", linea, "quit");
        Assert.True(r.Failed);
        Assert.StartsWith("script line 2 (" + linea + "): " + porQue, r.FailureReason);
        Assert.False(r.QuitRequested);
    }

    [Theory]
    [InlineData("fly ")]
    [InlineData("click ")]
    [InlineData("expect-text botonX ")]
    public void A_huge_line_is_quoted_short_in_the_reason_and_the_log(string inicio)
    {
        using var w = new TestWorld();
        var linea = inicio + new string('x', 10_000_000);
        var r = Correr(w, 2, linea);
        Assert.True(r.Failed);
        Assert.InRange(r.FailureReason.Length, 1, 2500);
        // The stated length covers the whole line, command included: "fly " plus ten million x
        // gives 10000004.
        Assert.Contains("(" + linea.Length + " characters)", r.FailureReason);
        Assert.InRange(w.Log.Sum(l => l.Length), 1, 6000);
    }

    [Fact]
    public void A_run_that_ends_before_its_script_says_which_line_it_was_waiting_on()
    {
        using var w = new TestWorld();
        // 30 frames are 0.5 s: the first wait ends after 0.1 s and the second is still pending
        // when the frames run out.
        var r = Correr(w, 30, "wait 0.1", "wait 100", "quit");
        r.FailIfUnfinished("the run reached its time limit of 0.5 s");
        Assert.True(r.Failed);
        Assert.Equal("the run reached its time limit of 0.5 s while the script was still at line 2 (wait 100)", r.FailureReason);

        // A script that has run out of lines counts as finished even without a quit, so the late
        // check leaves it unfailed.
        var hecho = Correr(w, 10, "wait 0");
        hecho.FailIfUnfinished("limit");
        Assert.False(hecho.Failed);
    }

    /// <summary>Moves a group's alpha a step per frame towards a target, as the game's fades do.</summary>
    sealed class Fundido : Component
    {
        public FadeGroup grupo;
        public float hacia, paso = 0.1f;
        public bool bloqueaAlFinal;
        /// <summary>Frames between the end of the fade and the pointer setting, as a fade that yields once more does.</summary>
        public int retraso;
        /// <summary>
        /// Counts the frames in a row at the target, including the one that arrives there; it
        /// returns to 0 when the target moves.
        /// </summary>
        int quieto;
        public override void Update()
        {
            // Min and Max clamp the step to the target, so alpha lands on it exactly and the
            // equality test below holds despite float rounding.
            grupo.alpha = hacia > grupo.alpha ? MathF.Min(hacia, grupo.alpha + paso) : MathF.Max(hacia, grupo.alpha - paso);
            quieto = grupo.alpha == hacia ? quieto + 1 : 0;
            if (quieto > retraso) grupo.blocksRaycasts = bloqueaAlFinal;
        }
    }

    [Fact]
    public void Waits_on_controls_hold_until_the_fades_have_settled()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var boton = UiBuilder.Button(c.transform, "Boton", null, text: "B");
        boton.At(100, 100, 200, 60);
        var capa = UiBuilder.Group(Canvas.CreateRoot("Capa", order: 5).transform, "Velo");
        UiBuilder.Panel(capa.transform, "Fondo").Fill();
        // The veil starts transparent and lets the pointer through, so nothing covers the button
        // until the end of the fade turns blocking on.
        capa.alpha = 0; capa.blocksRaycasts = false;
        var fundido = capa.gameObject.AddComponent<Fundido>();
        fundido.grupo = capa; fundido.hacia = 1; fundido.bloqueaAlFinal = true;
        u.Frames(1);

        // The veil is fading in: it will cover the button, so the button is not pressable yet, nor later.
        var r = Correr(u.World, 200, "wait-clickable Boton", "quit");
        // 200 frames are about 3.3 s, longer than the 2 s condition timeout, so the wait gives up
        // before the frames do.
        Assert.True(r.Failed);
        Assert.Contains("covered by 'Capa/Velo/Fondo'", r.FailureReason);

        // Fading out, the veil still takes the pointer until its fade ends.
        fundido.hacia = 0; fundido.bloqueaAlFinal = false;
        fundido.paso = 0.25f;
        // From alpha 1 in steps of 0.25 the fade ends on frame 4, and blocking is switched off
        // when the count passes 6, on frame 10. The 8 frames of the next run end between the two:
        // alpha is 0 but the veil still takes the pointer, so the wait must hold.
        fundido.retraso = 6;
        capa.blocksRaycasts = true;
        var oculto = Correr(u.World, 8, "wait-hidden Velo", "quit");
        Assert.Equal(0f, capa.alpha);
        Assert.False(oculto.QuitRequested);
        oculto = Correr(u.World, 30, "wait-hidden Velo", "wait-clickable Boton", "click Boton", "quit");
        Assert.True(oculto.QuitRequested, oculto.FailureReason);
    }

    [Fact]
    public void A_drop_down_option_is_chosen_by_its_text_or_number_and_the_tree_lists_usable_paths()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("Lienzo");
        var lista = UiBuilder.Dropdown(c.transform, "Idiomas", new[] { "Español", "English" }, 0);
        lista.At(100, 100, 300, 48);
        UiBuilder.Group(c.transform, "Oculto", visible: false);
        u.Frames(1);

        Assert.True(Correr(u.World, 5, "choose Idiomas English", "quit").QuitRequested);
        Assert.Equal(1, lista.value);
        // The number after # is counted from zero, so #0 is the first option.
        Assert.True(Correr(u.World, 5, "choose Idiomas #0", "quit").QuitRequested);
        Assert.Equal(0, lista.value);
        var mal = Correr(u.World, 5, "choose Idiomas Klingon");
        Assert.Contains("has no option \"Klingon\" (it has \"Español\", \"English\")", mal.FailureReason);

        Assert.True(Correr(u.World, 5, "tree", "quit").QuitRequested);
        // The whole tree is one log entry, so its rows are searched within a single string.
        var arbol = u.World.Log.Last(l => l.StartsWith("widget tree:"));
        Assert.Contains("Lienzo/Idiomas  [Dropdown] options: Español | English", arbol);
        Assert.Contains("Lienzo/Oculto", arbol);
        Assert.Contains("(hidden)", arbol);
    }
}
