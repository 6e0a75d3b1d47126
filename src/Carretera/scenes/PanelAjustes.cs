/*
 * Builds the settings panel in code and wires each control to the component that runs it.
 * Construir makes the dimmed root and the centred card, then has General, Pantalla, Graficos and
 * Controles each fill a section widget of their own. The tabs come next and are paired with the
 * sections inside ManagerAjustes, which switches between them. The methods here only create, place
 * and connect widgets; what a change does lies in the managers they attach. In three of the
 * sections the manager's Conectar or Mostrar runs last, once its fields are set.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>
/// The main menu's settings panel: a card with four sections behind tabs — sound and language, display,
/// graphics, controls — and the credits and close buttons at its foot. Every change applies at once
/// and is kept for the next start.
/// </summary>
public static class PanelAjustes
{
    /// <summary>
    /// Card layout in interface units. Cabeza and Pie are kept free for the title with its tabs and
    /// for the foot buttons, so a section is 620 - 116 - 96 = 408 high, and 960 - 48 = 912 wide
    /// after its side margins. The lowest line in Controles ends at 382 + 24 = 406, so a smaller
    /// Alto, or a larger Cabeza or Pie, would push it out.
    /// </summary>
    const float Ancho = 960, Alto = 620, Cabeza = 116, Pie = 96;
    const float Etiqueta = 32, Control = 300, AnchoControl = 380;

    /// <summary>Builds the panel, hidden, on its own canvas; <paramref name="abrirCreditos"/> opens the credits over it.</summary>
    public static FadeGroup Construir(Action abrirCreditos)
    {
        var lienzo = Canvas.CreateRoot("CanvasAjustes", "Untagged", 5);
        var raiz = UiBuilder.Panel(lienzo.transform, "PanelAjustes", Color.Black.WithAlpha(0.6f), 0);
        raiz.Fill();
        var grupo = raiz.gameObject.AddComponent<FadeGroup>();
        grupo.modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel, Theme.Radius, false);
        tarjeta.Anchor(0.5f, 0.5f, Ancho, Alto);
        UiBuilder.Translated(tarjeta.transform, "Titulo", "ajustes", Theme.Heading, Theme.TextColor).At(24, 16, 600, 36);

        // It sits on the root, outside the sections it switches between, and its list of sections
        // is filled further down, as the tabs are made.
        var ajustes = raiz.gameObject.AddComponent<ManagerAjustes>();
        // The sections come before the tabs in the tree, so the focus opens on the section's first control.
        var secciones = new (string clave, Action<Transform> llenar)[]
        {
            ("ajustesGeneral", s => General(s, raiz.gameObject)),
            ("ajustesPantalla", Pantalla),
            ("ajustesGraficos", Graficos),
            ("ajustesControles", Controles),
        };
        // Kept in the same order as secciones, because the tab loop pairs a tab with its content
        // by index.
        var contenidos = new List<GameObject>();
        foreach (var (clave, llenar) in secciones)
        {
            // The name drops the key's prefix: "ajustesGeneral" gives "SeccionGeneral", and its
            // tab below becomes "pestanaGeneral". A new key must therefore start with a prefix of
            // the same length.
            var s = Widget.Create<Widget>("Seccion" + clave["ajustes".Length..], tarjeta.transform);
            s.Fill(24, Cabeza, 24, Pie);
            llenar(s.transform);
            contenidos.Add(s.gameObject);
        }
        var pestanas = Widget.Create<Widget>("Pestanas", tarjeta.transform);
        pestanas.At(24, 60, Ancho - 48, 44);
        for (int i = 0; i < secciones.Length; i++)
        {
            // The copy is needed because a for loop has one counter, which the lambdas would
            // share: after the loop each tab would call mostrar(4), one past the last section.
            int n = i;
            var b = UiBuilder.Button(pestanas.transform, "pestana" + secciones[i].clave["ajustes".Length..], secciones[i].clave, ButtonStyle.Outlined, 0, Theme.Body - 2);
            // Four tabs at a pitch of 228 end at 3 * 228 + 216 = 900, inside the strip's 912. A
            // fifth would not fit at this size.
            b.At(i * 228, 0, 216, 44);
            b.onClick.AddListener(() => ajustes.mostrar(n));
            ajustes.secciones.Add((contenidos[i], b));
        }
        // Runs after the loop, when all the sections are in the list; the panel starts on the
        // first one.
        ajustes.mostrar(0);

        var botonCreditos = UiBuilder.Button(tarjeta.transform, "botonCreditos", "creditos");
        botonCreditos.anchorMin = botonCreditos.anchorMax = new(0, 1);
        // Offsets count from the card's bottom left corner, so this is a 240 by 56 button with its
        // foot 24 above the edge, within the band that Pie keeps free. The close button mirrors it
        // on the right.
        botonCreditos.offsetMin = new(32, -80); botonCreditos.offsetMax = new(272, -24);
        botonCreditos.onClick.AddListener(abrirCreditos);
        var cerrar = UiBuilder.Button(tarjeta.transform, "botonCerrarAjustes", "cerrar", ButtonStyle.Filled);
        cerrar.anchorMin = cerrar.anchorMax = new(1, 1);
        cerrar.offsetMin = new(-272, -80); cerrar.offsetMax = new(-32, -24);
        cerrar.isCancel = true;
        cerrar.onClick.AddListener(() => { grupo.Show(false); grupo.gameObject.SetActive(false); });
        raiz.gameObject.SetActive(false);
        // The panel is handed back with its group hidden and its object inactive, the same state
        // the close button leaves.
        grupo.Show(false);
        return grupo;
    }

    /// <summary>
    /// Etiqueta is measured from the card's edge, and the section already starts 24 in, hence x =
    /// 32 - 24 = 8. The width, 300 - 32 = 268, ends the label at 276, clear of the control at 300.
    /// </summary>
    static void Rotulo(Transform s, string nombre, string clave, float y) =>
        UiBuilder.Translated(s, nombre, clave, Theme.Body, Theme.TextColor).At(Etiqueta - 24, y, Control - Etiqueta, 44);

    static void General(Transform s, GameObject raiz)
    {
        // This manager goes on the panel's root, while the other three sections carry their
        // managers themselves; that is why General is given raiz.
        var audio = raiz.AddComponent<ManagerAudioEscenaInicial>();
        // crearFilas returns the height reached by its sound rows, and the language row is placed
        // 8 below it, so it follows if those rows change.
        float y = AjustesSonido.crearFilas(s, 8, out var master, out var fx, out var musica);
        (audio.masterSlider, audio.masterMute) = master;
        (audio.fxSlider, audio.FXMute) = fx;
        (audio.musicSlider, audio.musicaMute) = musica;
        var li = UiBuilder.Translated(s, "EtiquetaIdioma", "idioma", Theme.Body, Theme.TextColor);
        li.At(32, y + 8, 200, 48);
        var dd = UiBuilder.Dropdown(s, "LocalizationDropdown", Array.Empty<string>(), 0);
        dd.At(232, y + 8, 260, 48);
        dd.gameObject.AddComponent<LocalizationDropdown>().desplegable = dd;
    }

    static void Pantalla(Transform s)
    {
        var p = s.gameObject.AddComponent<ManagerAjustesPantalla>();
        // Adds a label and an empty dropdown on one line; the caller stores the result in the
        // manager's field.
        Dropdown Desplegable(string nombre, string clave, float y)
        {
            Rotulo(s, "Etiqueta" + nombre, clave, y);
            var d = UiBuilder.Dropdown(s, nombre, Array.Empty<string>(), 0);
            d.At(Control, y, AnchoControl, 44);
            return d;
        }
        p.modo = Desplegable("desplegableModo", "modoPantalla", 8);
        p.resolucion = Desplegable("desplegableResolucion", "resolucion", 68);
        p.avisoResolucion = UiBuilder.Label(s, "avisoResolucion", "", Theme.Small, Theme.TextSecondary);
        // Takes what is left of the row to the right of the dropdown: it starts at 300 + 380 + 16
        // = 696 and is 216 wide, up to the section's edge at 912.
        p.avisoResolucion.At(Control + AnchoControl + 16, 68, Ancho - 48 - Control - AnchoControl - 16, 44);
        p.avisoResolucion.wrap = true;
        // The switch's own label, so a click on the words toggles it too.
        p.sincronia = UiBuilder.Toggle(s, "sincroniaVertical", "sincroniaVertical", true);
        p.sincronia.At(0, 130, Control + 64, 40);
        p.limite = Desplegable("desplegableLimite", "limiteFotogramas", 188);
        p.escala = Desplegable("desplegableEscala", "escalaInterfaz", 248);
        // Must stay last, after the fields above have been assigned.
        p.Conectar();
    }

    static void Graficos(Transform s)
    {
        var g = s.gameObject.AddComponent<ManagerCalidadGrafica>();
        Rotulo(s, "EtiquetaCalidad", "calidadGrafica", 8);
        g.calidad = UiBuilder.Dropdown(s, "desplegableCalidad", Array.Empty<string>(), 0);
        g.calidad.At(Control, 8, AnchoControl, 44);
        g.detalle = UiBuilder.Label(s, "detalleCalidad", "", Theme.Body - 2, Theme.TextSecondary);
        g.detalle.At(Etiqueta - 24, 72, Ancho - 48 - 16, 32);
        UiBuilder.Translated(s, "notaCalidad", "calidadAplica", Theme.Small, Theme.TextSecondary).At(Etiqueta - 24, 108, Ancho - 48 - 16, 28);
        g.Conectar();
    }

    static void Controles(Transform s)
    {
        var c = s.gameObject.AddComponent<ManagerControles>();
        const float nombre = 300, paso = 148, ancho = 140, fila = 40;
        // Each heading spans its pair of button columns: 2 * 148 - 8 = 288, which is one pitch
        // plus one button (148 + 140).
        UiBuilder.Translated(s, "CabezaTeclado", "teclado", Theme.Small, Theme.TextSecondary, TextAlign.Center).At(nombre + 20, 0, 2 * paso - 8, 24);
        UiBuilder.Translated(s, "CabezaMando", "mando", Theme.Small, Theme.TextSecondary, TextAlign.Center).At(nombre + 20 + 2 * paso, 0, 2 * paso - 8, 24);
        var vista = Widget.Create<ScrollView>("listaControles", s);
        vista.At(0, 28, Ancho - 48, 268);
        vista.gameObject.AddComponent<SeguirFoco>();
        float y = 0;
        // Adds a group heading at the current height and moves y, shared with the loop below, down
        // one row.
        void Cabecera(string clave)
        {
            var t = UiBuilder.Translated(vista.transform, "Grupo" + clave, clave, Theme.Body - 2, Theme.Accent);
            t.At(8, y + 4, nombre, fila - 8);
            y += fila;
        }
        foreach (var a in InputBindings.All)
        {
            // Headings hang on the first action of each group, so they depend on the order of
            // InputBindings.All: an action listed before Accelerate would appear with no heading
            // above it.
            if (a == InputAction.Accelerate) Cabecera("controlesConduccion");
            if (a == InputAction.MenuUp) Cabecera("controlesMenus");
            var f = Widget.Create<Widget>("Fila" + a, vista.transform);
            f.At(0, y, Ancho - 48, fila);
            UiBuilder.Translated(f.transform, "Nombre", "accion_" + a, Theme.Body - 2, Theme.TextColor).At(8, 3, nombre, fila - 6);
            // Four buttons per action: k 0 and 1 are the keyboard's two slots, 2 and 3 the
            // gamepad's. For k = 3, mando is true, the slot is 3 % 2 = 1 and x is 320 + 3 * 148 =
            // 764.
            for (int k = 0; k < 4; k++)
            {
                bool mando = k >= 2;
                var b = UiBuilder.Button(f.transform, (mando ? "mando" : "tecla") + (k % 2), null, ButtonStyle.Outlined, 0, Theme.Small);
                b.At(nombre + 20 + k * paso, 3, ancho, fila - 6);
                c.Anadir(a, mando, k % 2, b);
            }
            y += fila;
        }
        // y now holds the sum of the headings and rows, which is the height the list scrolls over.
        vista.contentHeight = y;
        c.textoConflictos = UiBuilder.Label(s, "textoConflictos", "", Theme.Small, Theme.TextSecondary);
        c.textoConflictos.At(8, 304, Ancho - 48 - 220, 48);
        c.textoConflictos.wrap = true; c.textoConflictos.valign = TextVAlign.Top;
        var restablecer = UiBuilder.Button(s, "botonRestablecerControles", "restablecerControles");
        restablecer.At(Ancho - 48 - 200, 304, 200, 44);
        restablecer.onClick.AddListener(c.Restablecer);
        var ayuda = UiBuilder.Translated(s, "ayudaControles", "controlesAyuda", Theme.Small, Theme.TextSecondary);
        ayuda.At(8, 356, Ancho - 48 - 16, 24);
        c.textoAviso = UiBuilder.Label(s, "textoAvisoControles", "", Theme.Small, Theme.Danger);
        c.textoAviso.At(8, 382, Ancho - 48 - 16, 24);
        // Comes after the buttons are registered and both texts are assigned.
        c.Mostrar();
    }
}
