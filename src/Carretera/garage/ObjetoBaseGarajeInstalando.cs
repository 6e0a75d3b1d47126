using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The showroom page of a car in installation: the time left, counted every frame against the clock,
/// and a button to finish at once for silver. At the end (or with no readable end time, as after a
/// save brought from another device) the installation ends and the lists are rebuilt.
/// </summary>
public sealed class ObjetoBaseGarajeInstalando : Component
{
    public Text textoTiempo;
    public Button boton;
    public CochesExpositor coche;
    public DateTime actualDate, finishDate;
    public int precioAceleracion;
    Action delegado;
    Text textoBoton;

    public static ObjetoBaseGarajeInstalando Montar(Widget pagina, Image foto, CochesExpositor coche)
    {
        foto.color = Color.White.WithAlpha(0.45f);
        // The car shrinks to end above the row, which would otherwise cover its wheels.
        foto.Fill(0, 40, 0, 106);
        var o = pagina.gameObject.AddComponent<ObjetoBaseGarajeInstalando>();
        o.coche = coche;
        var caja = UiBuilder.Panel(pagina.transform, "Instalando", Theme.PanelOver3D, Theme.Radius, false);
        // One low row at the foot of the page, so the car still shows above it.
        caja.Anchor(0.5f, 1, 560, 68, 0.5f, 1, 0, -34);
        UiGaraje.Traducido(caja.transform, "Etiqueta", "instalando", 16, 4, 250, 24, Theme.Small, Theme.AccentBlue);
        o.textoTiempo = UiGaraje.Texto(caja.transform, "textoTiempo", "", 16, 26, 250, 38, Theme.Heading, Theme.TextColor);
        o.boton = UiBuilder.Button(caja.transform, "botonAcelerar", null, ButtonStyle.Filled, PinturasMenu.Plata);
        o.boton.At(290, 10, 254, 48);
        o.textoBoton = o.boton.transform.Find("Texto").gameObject.GetComponent<Text>();
        o.boton.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
        o.boton.onClick.AddListener(o.acelerarInstalacion);
        o.delegado = o.temporizador;
        return o;
    }

    public override void Update() => delegado?.Invoke();

    // The countdown is worked out every frame but its text only changes once a second.
    string finLeido;
    long segundoMostrado = long.MinValue;

    void temporizador()
    {
        actualDate = Clock.Now;
        var prefs = ManagerPlayerPrefs.Instance;
        var texto = prefs.existeFechaFinInstalacionCoche(coche.id) ? prefs.getfechaFinInstalacionCoche(coche.id) : null;
        if (texto == null || !ReferenceEquals(texto, finLeido))
        {
            if (texto == null || !ValoresGenericos.TryStringToDate(texto, out finishDate))
            {
                Debug.LogError("car " + coche.id + " is in installation but its end time is missing or unreadable (\"" + texto + "\"); its installation ends now");
                delegado = finCuentaAtras;
                finCuentaAtras();
                return;
            }
            finLeido = texto;
        }
        var resto = finishDate - actualDate;
        if (resto.TotalSeconds > 0)
        {
            long segundo = (long)resto.TotalSeconds;
            if (segundo == segundoMostrado) return;
            segundoMostrado = segundo;
            textoTiempo.text = PiezaNueva.cuentaAtras(resto);
            int precio = ValoresGenericos.calcularPrecioAceleracion(actualDate, finishDate);
            if (precio != precioAceleracion || textoBoton.GetComponent<LocalizedText>() == null)
            {
                precioAceleracion = precio;
                UiGaraje.Poner(textoBoton, "acelerarPor", precio);
            }
        }
        else
        {
            delegado = finCuentaAtras;
            finCuentaAtras();
        }
    }

    void finCuentaAtras()
    {
        delegado = null;
        ManagerBBDD.Instance.Accion(u => u.setFinInstalandoCoche(coche.id));
        Listas.reiniciarCoches();
    }

    public void acelerarInstalacion()
    {
        // A press on the frame the page appears comes before its first count: the time left is read now.
        temporizador();
        if (delegado == null) return;
        precioAceleracion = ValoresGenericos.calcularPrecioAceleracion(actualDate, finishDate);
        var p = PanelMensajes.Confirmar(Translations.Get("acelerarPregunta"), acelerar);
        p.localizedText.SetKey("acelerarPregunta", precioAceleracion);
    }

    public void acelerar()
    {
        var bd = ManagerBBDD.Instance;
        // Already over (ended by the clock, or a second confirmation): nothing to pay for.
        if (bd.getCoches().FirstOrDefault(c => c.id == coche.id)?.instalando != 1) return;
        if (bd.getPiezasJugador() - precioAceleracion < 0) { PanelMensajes.Notificar(TextosGenericos.noHaySuficientesPiezas); return; }
        int precio = precioAceleracion;
        if (!bd.Accion(u =>
        {
            u.setFinInstalandoCoche(coche.id);
            u.restarPiezas(precio);
        })) return;
        delegado = null;
        Listas.reiniciarCoches();
        GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true)?.actualizarTokens();
        Analytics.CustomEvent("instalacion acelerada", new[] { new KeyValuePair<string, object>("coste: ", precioAceleracion) });
    }
}
