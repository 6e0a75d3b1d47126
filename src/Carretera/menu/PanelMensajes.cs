/*
 * Builds message panels over the screen and closes them again. Notificar and Confirmar both go
 * through Crear, which builds the dimmed root, the card and the buttons, puts this component on
 * the root and ends with setTexto. That call shows the message, binds it to a translation key when
 * traduccionDe recognises it, and gives the buttons their sound. The buttons' listeners do the
 * rest: a press destroys the root and with it the whole panel, and Confirmar adds the caller's
 * action to the confirm button.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// A message panel over the screen: a notification with one accept button, or a confirmation whose
/// confirm button carries the caller's action. A generic message follows the current language.
/// </summary>
public sealed class PanelMensajes : Component
{
    public Text TextoContenido;
    public Button butonConfirmar;
    public LocalizedText localizedText;
    // Translation keys of the generic messages.
    public string graciasPorSuCompra = "graciasPorSuCompra";
    public string cocheEnTaller = "cocheEnTaller";
    public string noSuficienteTiempo = "noSuficienteTiempo";
    public string noSinCoches = "noSinCoches";
    public string noSuficientesPiezas = "noSuficientesPiezas";
    public string noSuficientesMonedas = "noSuficientesMonedas";
    /// <summary>
    /// Goes with the question about selling (estasSeguroVender); buying has the next key.
    /// </summary>
    public string estasSeguro = "estasSeguro";
    /// <summary>The purchase question has a key of its own so that Spanish shows it word for word.</summary>
    public string estasSeguroComprar = "estasSeguroComprar";
    public string logOutGooglePlay = "logOutGooglePlay";
    public string hayPartidaGuardada = "hayPartidaGuardada";
    public string necesitasEstarLogueado = "necesitasEstarLogueado";
    /// <summary>
    /// On a notification botonCancelar and butonConfirmar stay null. On a confirmation botonAceptar
    /// is the same button as butonConfirmar.
    /// </summary>
    public Button botonCancelar, botonAceptar;

    /// <summary>
    /// Needs the buttons and localizedText in place already. Crear calls it once per panel; each
    /// further call adds the click sound to the buttons again.
    /// </summary>
    public void setTexto(string texto)
    {
        TextoContenido.text = texto ?? "";
        var clave = traduccionDe(texto);
        if (clave != null) localizedText.SetKey(clave);
        else localizedText.Clear();
        botonCancelar?.onClick.AddListener(funcionBotonSonido);
        botonAceptar?.onClick.AddListener(funcionBotonSonido);
    }

    /// <summary>The translation bound to a generic message, or null for any other text.</summary>
    public string traduccionDe(string texto)
    {
        // Messages are recognised by their whole text, compared exactly, so a generic message with
        // anything added to it counts as the caller's own text and gets null.
        if (texto == TextosGenericos.graciasPorSuCompra) return graciasPorSuCompra;
        if (texto == TextosGenericos.cocheEnTaller) return cocheEnTaller;
        if (texto == TextosGenericos.noHaPasadoSuficienteTiempo) return noSuficienteTiempo;
        if (texto == TextosGenericos.noPuedesQuedarteSinCoches) return noSinCoches;
        if (texto == TextosGenericos.noHaySuficientesPiezas) return noSuficientesPiezas;
        if (texto == TextosGenericos.noHaySuficientesMonedas) return noSuficientesMonedas;
        if (texto == TextosGenericos.estasSeguroVender) return estasSeguro;
        if (texto == TextosGenericos.estasSeguroComprar) return estasSeguroComprar;
        if (texto == TextosGenericos.logOutGooglePlay) return logOutGooglePlay;
        if (texto == TextosGenericos.cargarPartidaGuardada) return hayPartidaGuardada;
        if (texto == TextosGenericos.NecesitasEstarLogeado) return necesitasEstarLogueado;
        return null;
    }

    public void destruirObjeto() => Destroy(gameObject);

    /// <summary>
    /// Silent when the scene has no FXMenu.
    /// </summary>
    public void funcionBotonSonido() => GameObject.FindObjectOfType<FXMenu>()?.playBoton();

    /// <summary>Where panels go: the object tagged "UIPanelCentral", else "MainCanvas".</summary>
    public static Transform Padre() =>
        (GameObject.FindWithTag("UIPanelCentral") ?? GameObject.FindWithTag("MainCanvas"))?.transform;

    /// <summary>Makes a notification panel showing <paramref name="texto"/>.</summary>
    public static PanelMensajes Notificar(string texto, Transform padre = null) => Crear(padre ?? Padre(), false, texto);

    /// <summary>Makes a confirmation panel; <paramref name="alConfirmar"/> runs on confirm, then the panel closes.</summary>
    public static PanelMensajes Confirmar(string texto, Action alConfirmar, Transform padre = null)
    {
        var p = Crear(padre ?? Padre(), true, texto);
        // The button already closes the panel (added in Crear) and plays the sound (added in
        // setTexto); the caller's action is a third listener beside them.
        p.butonConfirmar.onClick.AddListener(alConfirmar);
        return p;
    }

    /// <summary>The panel template: a dimmed screen, a centred card, the message and its buttons.</summary>
    public static PanelMensajes Crear(Transform padre, bool confirmacion, string texto)
    {
        var raiz = UiBuilder.Panel(padre, confirmacion ? "PanelConfirmacion" : "PanelNotificacion", Color.Black.WithAlpha(0.55f), 0);
        raiz.Fill();
        raiz.gameObject.AddComponent<FadeGroup>().modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel);
        tarjeta.Anchor(0.5f, 0.5f, 600, 280);
        var borde = UiBuilder.Panel(tarjeta.transform, "Borde", Theme.PanelEdge, Theme.Radius, false);
        borde.Fill(); borde.outline = 1;
        // On the root, not the card, so that destruirObjeto takes the dimmed screen away together
        // with the card.
        var p = raiz.gameObject.AddComponent<PanelMensajes>();
        p.TextoContenido = UiBuilder.Label(tarjeta.transform, "TextoContenido", "", Theme.Body + 2, Theme.TextColor, TextAlign.Center);
        // The bottom margin of 104 keeps the text clear of the buttons, whose top edge is 80 above
        // the card's bottom: 24 remain between them.
        p.TextoContenido.Fill(32, 32, 32, 104);
        p.TextoContenido.wrap = true;
        p.localizedText = p.TextoContenido.gameObject.AddComponent<LocalizedText>();
        if (confirmacion)
        {
            p.botonCancelar = UiBuilder.Button(tarjeta.transform, "botonCancelar", "cancelar");
            p.botonCancelar.anchorMin = p.botonCancelar.anchorMax = new(0.5f, 1);
            // Measured from the middle of the card's bottom edge, with y growing downwards: 216
            // wide, 48 high, and 32 between this button and the confirm button.
            p.botonCancelar.offsetMin = new(-232, -80); p.botonCancelar.offsetMax = new(-16, -32);
            p.botonCancelar.isCancel = true;
            p.botonCancelar.onClick.AddListener(p.destruirObjeto);
            p.butonConfirmar = UiBuilder.Button(tarjeta.transform, "butonConfirmar", "confirmar", ButtonStyle.Filled);
            p.butonConfirmar.anchorMin = p.butonConfirmar.anchorMax = new(0.5f, 1);
            p.butonConfirmar.offsetMin = new(16, -80); p.butonConfirmar.offsetMax = new(232, -32);
            p.butonConfirmar.onClick.AddListener(p.destruirObjeto);
            // Lets setTexto and the selection below treat both kinds of panel alike.
            p.botonAceptar = p.butonConfirmar;
        }
        else
        {
            p.botonAceptar = UiBuilder.Button(tarjeta.transform, "botonAceptar", "aceptar", ButtonStyle.Filled);
            p.botonAceptar.anchorMin = p.botonAceptar.anchorMax = new(0.5f, 1);
            p.botonAceptar.offsetMin = new(-108, -80); p.botonAceptar.offsetMax = new(108, -32);
            p.botonAceptar.isCancel = true;
            p.botonAceptar.onClick.AddListener(p.destruirObjeto);
        }
        // Only now do the buttons exist; called earlier, setTexto would find them null and they
        // would stay without sound.
        p.setTexto(texto);
        var es = EventSystem.Current;
        if (es != null) es.selected = p.botonAceptar;
        return p;
    }
}
