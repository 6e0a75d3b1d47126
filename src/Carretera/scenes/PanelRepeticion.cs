/*
 * Puts together the replay of a race and the button that opens it. Construir creates the
 * ReproductorRepeticion, a second camera component on the race's camera, and the control bar, then
 * gives the player two callbacks, alEmpezar and alSalir, that swap the race's widgets for the bar
 * and back. The callbacks share the list of widgets that were put away. Boton needs the player
 * Construir returns: on a click it sets where the focus goes back to and the camera's points, then
 * starts the replay.
 */
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>
/// The replay of a race scene: its player, its camera beside the race's, and its bar on a canvas of its own.
/// While it plays the race's own widgets are put away; when it ends they come back with the focus on the
/// "Ver repetición" button that opened it.
/// </summary>
public static class PanelRepeticion
{
    public static ReproductorRepeticion Construir(Canvas hud, Camera camara, Component camaraJuego, ManagerColores colores, bool pararMundo)
    {
        var rep = new GameObject("Repeticion").AddComponent<ReproductorRepeticion>();
        rep.pintura = colores.getColor;
        rep.pararMundo = pararMundo;
        rep.camaraJuego = camaraJuego;
        rep.camara = camara.gameObject.AddComponent<CamaraRepeticion>();
        // Both camera components sit on the same camera, so this one starts disabled and leaves
        // the view to the race's.
        rep.camara.enabled = false;
        // The field of view is read here, at build time, so the camera must already have its race
        // value when Construir is called.
        rep.camara.campoNormal = camara.fieldOfView;

        var lienzo = Canvas.CreateRoot("CanvasRepeticion", "Untagged", 5);
        var raiz = UiBuilder.Panel(lienzo.transform, "PanelRepeticion", Color.Clear, 0, false);
        raiz.Fill();
        raiz.gameObject.AddComponent<FadeGroup>().modal = true;
        var hudRep = raiz.gameObject.AddComponent<HudRepeticion>();
        hudRep.reproductor = rep;

        var cabeza = UiBuilder.Panel(raiz.transform, "Cabecera", Theme.PanelOver3D, Theme.Radius, false);
        cabeza.At(24, 20, 420, 84);
        UiBuilder.Translated(cabeza.transform, "Titulo", "repeticion", Theme.Heading, Theme.Accent).At(16, 8, 388, 36);
        hudRep.coche = UiBuilder.Label(cabeza.transform, "Coche", "", Theme.Body, Theme.TextColor);
        hudRep.coche.At(16, 46, 388, 28);

        var barra = UiBuilder.Panel(raiz.transform, "Barra", Theme.PanelOver3D, Theme.Radius);
        // Anchored to both sides of the bottom edge, so the bar stretches with the window; it is
        // 152 - 20 = 132 high.
        barra.anchorMin = new(0, 1); barra.anchorMax = new(1, 1); barra.offsetMin = new(24, -152); barra.offsetMax = new(-24, -20);
        hudRep.tiempo = UiBuilder.Label(barra.transform, "Tiempo", "", Theme.Body, Theme.TextColor);
        hudRep.tiempo.At(16, 12, 220, 36);
        var deslizador = UiBuilder.Slider(barra.transform, "Deslizador", 0, 1, 0);
        // One step is a fiftieth of the recording, as the slider runs from 0 to 1; rep.Ir
        // therefore receives a fraction and not seconds.
        deslizador.step = 0.02f;
        deslizador.anchorMin = new(0, 0); deslizador.anchorMax = new(1, 0); deslizador.offsetMin = new(248, 12); deslizador.offsetMax = new(-16, 48);
        deslizador.onValueChanged.AddListener(rep.Ir);
        hudRep.barra = deslizador;

        var botones = new (string nombre, string clave, float ancho, Action accion)[]
        {
            ("botonPausaRepeticion", "repeticionPausa", 150, rep.Pausar),
            ("botonVelocidad", "repeticionNormal", 190, rep.CambiarVelocidad),
            ("botonCamara", "repeticionCamaraDetras", 220, rep.CambiarCamara),
            ("botonCocheAnterior", "repeticionCocheAnterior", 170, () => rep.SiguienteCoche(-1)),
            ("botonCocheSiguiente", "repeticionCocheSiguiente", 170, () => rep.SiguienteCoche(1)),
            ("botonSalirRepeticion", "repeticionSalir", 180, rep.Salir),
        };
        // x runs along the row, each button adding its width and a gap of 16. The six end at 1176,
        // and the bar is 48 narrower than the canvas, so a wider or extra button needs that room
        // checked.
        float x = 16;
        Button primero = null;
        foreach (var (nombre, clave, ancho, accion) in botones)
        {
            var b = UiBuilder.Button(barra.transform, nombre, clave, nombre == "botonSalirRepeticion" ? ButtonStyle.Filled : ButtonStyle.Outlined, 0, Theme.Small + 2);
            b.At(x, 64, ancho, 52);
            b.onClick.AddListener(() => accion());
            x += ancho + 16;
            // Only the first pass sets it, so the pause button gets the focus when the replay
            // opens.
            primero ??= b;
            // Relies on UiBuilder.Button naming its label's object "Texto". The HUD keeps the
            // LocalizedText of three buttons because their wording depends on the state of the
            // replay.
            var texto = b.transform.Find("Texto").gameObject.GetComponent<LocalizedText>();
            if (nombre == "botonPausaRepeticion") hudRep.pausa = texto;
            else if (nombre == "botonVelocidad") hudRep.velocidad = texto;
            else if (nombre == "botonCamara") hudRep.camara = texto;
            else if (nombre == "botonSalirRepeticion") b.isCancel = true;
        }
        raiz.gameObject.SetActive(false);

        // Shared by the two callbacks below, which must take turns: a second alEmpezar before
        // alSalir would clear the list while the widgets are off, and they would not come back.
        var guardados = new List<GameObject>();
        rep.alEmpezar = () =>
        {
            guardados.Clear();
            // Only widgets that are active now are hidden and noted, so a panel the race had
            // already hidden is still hidden afterwards. The replay's bar is on another canvas and
            // is not touched.
            foreach (var t in hud.transform.Children.ToList())
                if (t.gameObject.activeSelf) { t.gameObject.SetActive(false); guardados.Add(t.gameObject); }
            raiz.gameObject.SetActive(true);
            if (EventSystem.Current is { } es) es.selected = primero;
        };
        rep.alSalir = () =>
        {
            raiz.gameObject.SetActive(false);
            foreach (var o in guardados) o.SetActive(true);
            guardados.Clear();
            // Done after the widgets are back, since the button to be focused is among those that
            // were hidden.
            if (EventSystem.Current is { } es) es.selected = rep.volverA;
        };
        return rep;
    }

    /// <summary>
    /// A "Ver repetición" button on a result card: it opens the replay of what <paramref name="grabacion"/> gives,
    /// along <paramref name="linea"/>'s trackside points, following car <paramref name="coche"/>.
    /// </summary>
    public static Button Boton(Transform tarjeta, string nombre, ReproductorRepeticion rep, Func<Repeticion> grabacion, Func<IReadOnlyList<System.Numerics.Vector3>> linea, int coche = 0)
    {
        var b = UiBuilder.Button(tarjeta, nombre, "verRepeticion", ButtonStyle.Outlined);
        b.onClick.AddListener(() =>
        {
            // Set on each click, so with several such buttons the focus returns to the one that
            // was used.
            rep.volverA = b;
            // The points are worked out at the click, not when the button is made, and go in
            // before Empezar. A null linea, or one that returns null, gives an empty list of
            // points.
            if (rep.camara != null) rep.camara.puntos = CamaraRepeticion.PuntosDe(linea?.Invoke() ?? Array.Empty<System.Numerics.Vector3>());
            // grabacion is also called at the click, so the button can be built before the
            // recording is complete.
            rep.Empezar(grabacion(), coche);
        });
        return b;
    }
}
