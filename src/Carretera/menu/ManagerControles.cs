using System.Globalization;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The controls section of the settings: for every driving and menu action, two key boxes and two pad
/// boxes. A box chosen waits for the key or button to bind (Delete empties it; five seconds without one,
/// or a click elsewhere, leaves it as it was); a key or button that two actions of the same group share
/// shows red and is named below the list. Every change is kept at once.
/// </summary>
public sealed class ManagerControles : Component
{
    public const float segundosEspera = 5f;

    public Text textoConflictos, textoAviso;

    /// <summary>One box: the action, whether it holds a pad control rather than a key, its slot and its button.</summary>
    public readonly List<(InputAction accion, bool mando, int hueco, Button boton)> casillas = new();

    int escuchando = -1, desdeFrame;
    float hasta;
    bool soltar;

    /// <summary>The box waiting for its key or button, or null.</summary>
    public Button Escuchando => escuchando >= 0 ? casillas[escuchando].boton : null;

    public void Anadir(InputAction accion, bool mando, int hueco, Button boton)
    {
        int i = casillas.Count;
        casillas.Add((accion, mando, hueco, boton));
        boton.onClick.AddListener(() => Escuchar(i));
    }

    public override void OnEnable()
    {
        Input.Bindings.Changed += Mostrar;
        Translations.Changed += Mostrar;
        Mostrar();
    }

    public override void OnDisable()
    {
        Input.Bindings.Changed -= Mostrar;
        Translations.Changed -= Mostrar;
        Dejar();
        LateUpdate();
    }

    void Escuchar(int i)
    {
        escuchando = i;
        desdeFrame = Time.frameCount;
        hasta = Time.unscaledTime + segundosEspera;
        textoAviso.text = "";
        if (EventSystem.Current is { } es) es.keysSuspended = true;
        Mostrar();
    }

    /// <summary>Stops waiting; the box keeps what it had.</summary>
    public void Dejar()
    {
        if (escuchando < 0) return;
        escuchando = -1;
        soltar = true;
        Mostrar();
    }

    // The menus get the keys back after this frame's updates, so the key just bound presses nothing there.
    public override void LateUpdate()
    {
        if (!soltar) return;
        soltar = false;
        if (EventSystem.Current is { } es) es.keysSuspended = false;
    }

    public override void Update()
    {
        if (escuchando < 0 || Time.frameCount == desdeFrame) return;
        // The press that chose the box is not the one to bind.
        if (Time.unscaledTime >= hasta || Input.GetMouseButtonDown()) { Dejar(); return; }
        var (accion, mando, hueco, _) = casillas[escuchando];
        var tecla = Input.PressedKey();
        if (tecla == Key.Delete) { Quitar(accion, mando, hueco); return; }
        if (!mando)
        {
            if (tecla != Key.None) Guardar(accion, () => Input.Bindings.SetKey(accion, hueco, tecla));
            return;
        }
        var control = Input.PressedPadControl();
        if (control != PadControl.None) Guardar(accion, () => Input.Bindings.SetPad(accion, hueco, control));
        else if (tecla == Key.Escape) Dejar();
    }

    void Quitar(InputAction accion, bool mando, int hueco)
    {
        var b = Input.Bindings;
        // Without a key a keyboard player could not get back into the menus.
        if (!mando && InputBindings.IsMenu(accion) && b.KeysOf(accion).Count <= 1)
        {
            Dejar();
            textoAviso.text = Translations.Get("controlesUltimaTecla");
            return;
        }
        Guardar(accion, () => { if (mando) b.SetPad(accion, hueco, PadControl.None); else b.SetKey(accion, hueco, Key.None); });
    }

    void Guardar(InputAction accion, Action cambio)
    {
        escuchando = -1;
        soltar = true;
        cambio();
        ControlesGuardados.Guardar(accion);
    }

    /// <summary>Every action back to its keys and buttons of a first start, after the player confirms.</summary>
    public void Restablecer() => PanelMensajes.Confirmar(Translations.Get("restablecerPregunta"), () =>
    {
        Dejar();
        ControlesGuardados.Restablecer();
        textoAviso.text = "";
    });

    /// <summary>Shows every box, the shared ones in red, and names the clashes.</summary>
    public void Mostrar()
    {
        var b = Input.Bindings;
        for (int i = 0; i < casillas.Count; i++)
        {
            var (accion, mando, hueco, boton) = casillas[i];
            var texto = boton.transform.Find("Texto")?.gameObject.GetComponent<Text>();
            if (texto == null) continue;
            bool repetida = false;
            if (i == escuchando) texto.text = Translations.Get(mando ? "pulsaBoton" : "pulsaTecla");
            else if (mando)
            {
                var p = hueco < b.PadsOf(accion).Count ? b.PadsOf(accion)[hueco] : PadControl.None;
                texto.text = KeyNames.Of(p);
                repetida = p != PadControl.None && Compartida(accion, otra => b.PadsOf(otra).Contains(p));
            }
            else
            {
                var k = hueco < b.KeysOf(accion).Count ? b.KeysOf(accion)[hueco] : Key.None;
                texto.text = KeyNames.Of(k);
                repetida = k != Key.None && Compartida(accion, otra => b.KeysOf(otra).Contains(k));
            }
            texto.color = i == escuchando ? Theme.Accent : repetida ? Theme.Danger : Theme.TextColor;
        }
        if (textoConflictos != null) textoConflictos.text = Conflictos();
    }

    static bool Compartida(InputAction a, Func<InputAction, bool> tiene) =>
        InputBindings.All.Any(o => o != a && InputBindings.IsMenu(o) == InputBindings.IsMenu(a) && tiene(o));

    // One line per shared key or button, at most three.
    static string Conflictos()
    {
        var b = Input.Bindings;
        var lineas = new List<string>();
        var vistos = new HashSet<string>();
        foreach (var a in InputBindings.All)
        {
            foreach (var o in b.KeyConflicts(a).Where(o => o > a))
                foreach (var k in b.KeysOf(a).Where(b.KeysOf(o).Contains))
                    if (vistos.Add("k" + k + a + o)) lineas.Add(Linea(KeyNames.Of(k), a, o));
            foreach (var o in b.PadConflicts(a).Where(o => o > a))
                foreach (var p in b.PadsOf(a).Where(b.PadsOf(o).Contains))
                    if (vistos.Add("p" + p + a + o)) lineas.Add(Linea(KeyNames.Of(p), a, o));
        }
        if (lineas.Count == 0) return Translations.Get("controlesSinConflictos");
        return string.Join("\n", lineas.Take(3)) + (lineas.Count > 3 ? " …" : "");
    }

    static string Linea(string nombre, InputAction a, InputAction o) =>
        string.Format(CultureInfo.InvariantCulture, Translations.Get("controlesConflicto"), nombre, Translations.Get("accion_" + a), Translations.Get("accion_" + o));
}
