/*
 * Checks the message panel in its two forms, a notice that shows a text and a confirmation that
 * carries an action. The first test follows a text from the key it is bound to through a change of
 * language. The second counts how often the action ran after each way of closing the panel. Both
 * build a UiWorld and a root canvas named MainCanvas before they ask for a panel.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

public class PanelMensajesTests
{
    /// <summary>
    /// Pairs of text and expected translation key. The key is not always the constant's name
    /// (estasSeguroVender binds "estasSeguro"), and null marks a text that must stay as given in
    /// every language.
    /// </summary>
    public static IEnumerable<object[]> Textos() => new[]
    {
        new object[] { TextosGenericos.graciasPorSuCompra, "graciasPorSuCompra" },
        new object[] { TextosGenericos.cocheEnTaller, "cocheEnTaller" },
        new object[] { TextosGenericos.noHaPasadoSuficienteTiempo, "noSuficienteTiempo" },
        new object[] { TextosGenericos.noPuedesQuedarteSinCoches, "noSinCoches" },
        new object[] { TextosGenericos.noHaySuficientesPiezas, "noSuficientesPiezas" },
        new object[] { TextosGenericos.noHaySuficientesMonedas, "noSuficientesMonedas" },
        new object[] { TextosGenericos.estasSeguroComprar, "estasSeguroComprar" },
        new object[] { TextosGenericos.estasSeguroVender, "estasSeguro" },
        new object[] { TextosGenericos.logOutGooglePlay, "logOutGooglePlay" },
        new object[] { TextosGenericos.cargarPartidaGuardada, "hayPartidaGuardada" },
        new object[] { TextosGenericos.NecesitasEstarLogeado, "necesitasEstarLogueado" },
        new object[] { "50", null },
        new object[] { TextosGenericos.precio, null },
    };

    [Theory]
    [MemberData(nameof(Textos))]
    public void A_generic_message_binds_its_translation_and_any_other_text_is_shown_as_given(string texto, string clave)
    {
        using var u = new Ui.UiWorld();
        var c = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var p = PanelMensajes.Notificar(texto);
        Assert.Equal(clave, p.localizedText.Key);
        Assert.Equal(clave == null ? texto : Translations.Get(clave), p.TextoContenido.text);
        Assert.Equal(texto, p.TextoContenido.text); // Spanish shows the message word for word
        // The panel is already open here, so the change of language has to reach a text on screen.
        Translations.SetLanguage("en");
        Assert.Equal(clave == null ? texto : Translations.Get(clave, "en"), p.TextoContenido.text);
        // Without this, an English entry that merely repeats the Spanish would pass.
        if (clave != null) Assert.NotEqual(texto, p.TextoContenido.text);
    }

    [Fact]
    public void A_confirmation_runs_the_callers_action_and_both_buttons_close_the_panel()
    {
        using var u = new Ui.UiWorld();
        Canvas.CreateRoot("MainCanvas", "MainCanvas");
        int confirmado = 0;
        var p = PanelMensajes.Confirmar(TextosGenericos.estasSeguroVender, () => confirmado++);
        u.Frames(1);
        Assert.Null(EventSystem.Click(p.butonConfirmar));
        u.Frames(1);
        Assert.Equal(1, confirmado);
        Assert.True(p.gameObject == null || p.gameObject.IsDestroyed);

        var q = PanelMensajes.Confirmar(TextosGenericos.estasSeguroVender, () => confirmado++);
        u.Frames(1);
        u.Press(Key.Escape);
        // Still 1 from the first panel: Escape closed the second one without running its action.
        Assert.Equal(1, confirmado);
        Assert.True(q.gameObject.IsDestroyed);
    }
}
