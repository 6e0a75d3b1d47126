using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The garage screens' shared pieces of layout: picture cards, statistic bars and the modal panels.</summary>
public static class UiGaraje
{
    public static Image Imagen(Transform padre, string nombre, int textura, float x, float y, float w, float h)
    {
        var i = Widget.Create<Image>(nombre, padre);
        i.At(x, y, w, h);
        i.textureId = textura;
        return i;
    }

    public static Text Texto(Transform padre, string nombre, string texto, float x, float y, float w, float h, float tam = Theme.Body, Color? color = null, TextAlign al = TextAlign.Left)
    {
        var t = UiBuilder.Label(padre, nombre, texto, tam, color, al);
        t.At(x, y, w, h);
        return t;
    }

    public static Text Traducido(Transform padre, string nombre, string clave, float x, float y, float w, float h, float tam = Theme.Body, Color? color = null, TextAlign al = TextAlign.Left, params object[] args)
    {
        var t = Texto(padre, nombre, "", x, y, w, h, tam, color, al);
        t.gameObject.AddComponent<LocalizedText>().SetKey(clave, args);
        return t;
    }

    /// <summary>The translated text of a key with its arguments, as it reads now.</summary>
    public static string T(string clave, params object[] args)
    {
        var s = Translations.Get(clave);
        return args.Length == 0 ? s : string.Format(System.Globalization.CultureInfo.InvariantCulture, s, args);
    }

    /// <summary>A label with a translated text that is not bound: list entries are rebuilt when the language changes instead.</summary>
    public static Text Fijo(Transform padre, string nombre, string clave, float x, float y, float w, float h, float tam = Theme.Body, Color? color = null, TextAlign al = TextAlign.Left, params object[] args) =>
        Texto(padre, nombre, T(clave, args), x, y, w, h, tam, color, al);

    /// <summary>Sets a label to a translated text with arguments, adding the binding the first time.</summary>
    public static void Poner(Text t, string clave, params object[] args)
    {
        var l = t.gameObject.GetComponent<LocalizedText>() ?? t.gameObject.AddComponent<LocalizedText>();
        if (l.Key == clave && args.Length == 0) return;
        l.SetKey(clave, args);
    }

    public static string ClaveNombre(clavePatron k) => PiezaNueva.esPieza(k) ? "pieza_" + (int)k : NombreModelo.clave(ValoresGenericos.getNombreModeloPorPatron(k));

    /// <summary>A card's face: a picture on its rarity backdrop, a name and a second line.</summary>
    public static (Image fondo, Image foto, Text nombre, Text linea) Cara(Button b, int fondo, int foto, string claveNombre, float ancho = 168)
    {
        var f = Imagen(b.transform, "imagenFondo", fondo, 16, 12, ancho - 32, 112);
        var p = Imagen(f.transform, "imagenPatron", foto, 0, 0, 0, 0);
        p.Fill(12, 6, 12, 6);
        var n = Fijo(b.transform, "Nombre", claveNombre, 8, 128, ancho - 16, 28, Theme.Body - 2, Theme.TextColor, TextAlign.Center);
        var l = Texto(b.transform, "Linea", "", 8, 158, ancho - 16, 28, Theme.Small, Theme.TextSecondary, TextAlign.Center);
        return (f, p, n, l);
    }

    /// <summary>A pattern's card: its blueprint on the rarity colour, its name and its rarity in words.</summary>
    public static Text CaraPatron(Button b, Patron p)
    {
        var (_, _, _, linea) = Cara(b, ManagerSpritesTienda.getFondo(p.rareza), ManagerSpritesTienda.getBluePrint(p.clavePatron), ClaveNombre(p.clavePatron));
        linea.text = T("rareza_" + (int)p.rareza);
        return linea;
    }

    public static readonly string[] estadisticasCoche = { "potencia", "velmax", "manejo", "dureza", "freno", "estabilidad" };

    // Stability is shown as the stabilizer the race sets, so its bar spans what its limits give there.
    static readonly (float min, float max)[] limites =
    {
        (ValoresGenericos.minPotencia, ValoresGenericos.maxPotencia), (ValoresGenericos.minVelocidadMax, ValoresGenericos.maxVelocidadMax),
        (ValoresGenericos.minManejo, ValoresGenericos.maxManejo), (ValoresGenericos.minDureza, ValoresGenericos.maxDureza),
        (ValoresGenericos.minFreno, ValoresGenericos.maxFreno),
        (AjusteCoche.estabilidadAFisica((int)ValoresGenericos.minEstabilidad), AjusteCoche.estabilidadAFisica((int)ValoresGenericos.maxEstabilidad)),
    };

    /// <summary>A car's six bar values as the race puts them on the car, in the bars' order: power, top speed, handling, toughness, braking, stability.</summary>
    public static float[] ValoresBarras(EspecificacionCoche e) => new[] { e.torqueMotor, e.velocidadMaxima, e.manejo, e.dureza, e.torqueFreno, e.estabilidad };

    /// <summary>How far along bar <paramref name="i"/> a value lies, 0 to 1.</summary>
    public static float Fraccion(int i, float v) => Math.Clamp((v - limites[i].min) / (limites[i].max - limites[i].min), 0f, 1f);

    /// <summary>Six read-only bars for a car's statistics, in the order power, top speed, handling, toughness, braking, stability, each with its value.</summary>
    public static (Slider[] barras, Text[] valores) Barras(Transform padre, float x, float y, float ancho, float paso = 40)
    {
        var barras = new Slider[6];
        var valores = new Text[6];
        for (int i = 0; i < 6; i++)
        {
            Traducido(padre, "Etiqueta_" + estadisticasCoche[i], "est_" + estadisticasCoche[i], x, y + i * paso, 150, 32, Theme.Small, Theme.TextSecondary);
            var s = UiBuilder.Slider(padre, estadisticasCoche[i], limites[i].min, limites[i].max, limites[i].min);
            s.At(x + 150, y + i * paso + 4, ancho - 230, 24);
            s.interactable = false;
            barras[i] = s;
            valores[i] = Texto(padre, "valor_" + estadisticasCoche[i], "", x + ancho - 72, y + i * paso, 72, 32, Theme.Small, Theme.TextColor, TextAlign.Right);
        }
        return (barras, valores);
    }

    /// <summary>Shows a car's statistics as the race gives them to it, so the bars never promise what the car does not get.</summary>
    public static void PonerBarras((Slider[] barras, Text[] valores) b, EspecificacionCoche e)
    {
        var v = ValoresBarras(e);
        for (int i = 0; i < 6; i++)
        {
            b.barras[i].SetValueWithoutNotify(v[i]);
            b.valores[i].text = Numero((int)v[i]);
        }
    }

    /// <summary>A panel over the screens: a dimmed backdrop, a centred card with a title and a close button (Esc closes it too).</summary>
    public static (FadeGroup grupo, Image tarjeta) Modal(Transform lienzo, string nombre, string claveTitulo, float w = 880, float h = 540)
    {
        var raiz = UiBuilder.Panel(lienzo, nombre, Color.Black.WithAlpha(0.6f), 0);
        raiz.Fill();
        var g = raiz.gameObject.AddComponent<FadeGroup>();
        g.modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel);
        tarjeta.Anchor(0.5f, 0.5f, w, h);
        var borde = UiBuilder.Panel(tarjeta.transform, "Borde", Theme.PanelEdge, Theme.Radius, false);
        borde.Fill(); borde.outline = 1;
        if (claveTitulo != null) Traducido(tarjeta.transform, "Titulo", claveTitulo, 24, 16, w - 220, 36, Theme.Heading);
        var cerrar = UiBuilder.Button(tarjeta.transform, "botonCerrar", "cerrar");
        cerrar.anchorMin = cerrar.anchorMax = new(1, 0);
        cerrar.offsetMin = new(-176, 16); cerrar.offsetMax = new(-24, 60);
        cerrar.isCancel = true;
        cerrar.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
        cerrar.onClick.AddListener(() => PantallasGaraje.Abrir(g, false));
        raiz.gameObject.SetActive(false);
        g.Show(false);
        return (g, tarjeta);
    }

    /// <summary>A scroll view for a list's cards, inside the given rectangle of the parent.</summary>
    public static ScrollView Vista(Transform padre, string nombre, float x, float y, float w, float h)
    {
        var v = Widget.Create<ScrollView>(nombre, padre);
        v.At(x, y, w, h);
        v.gameObject.AddComponent<SeguirFoco>();
        return v;
    }

    /// <summary>Destroys many objects as one subtree: each destruction walks the whole world, so a rebuilt list goes in one.</summary>
    public static void DestruirJuntos(List<GameObject> objetos)
    {
        if (objetos.Count == 0) return;
        var juntos = new GameObject("(destruidos)");
        foreach (var o in objetos) if (o != null && !o.IsDestroyed) o.transform.SetParent(juntos.transform);
        GameObject.DestroyImmediate(juntos);
        objetos.Clear();
    }

    /// <summary>The car chosen in the showroom as the save has it now, else the first car; null with no car.</summary>
    public static CocheBD CocheElegido(LecturaGaraje bd)
    {
        var coches = bd.Coches();
        return coches.Count == 0 ? null : coches[ManagerSeleccionCoches.indiceElegido(coches.Count)];
    }

    public static string Numero(int n) => n.ToString("#,0", System.Globalization.CultureInfo.GetCultureInfo(Idioma.Actual == "en" ? "en-GB" : "es-ES"));
}
