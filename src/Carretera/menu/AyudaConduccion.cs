using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The help block of a driving screen: open the first time the screen is seen, folded to one line
/// after a while, and opened or folded again with the help action (H or F1, pad Select, unless rebound).
/// </summary>
public sealed class AyudaConduccion : Component
{
    /// <summary>Settings key remembering that the help has been shown once.</summary>
    public const string claveVista = "ayudaConduccionVista";
    public const float segundosPrimeraVez = 12f;

    public Image fondo;
    public Text texto;
    public string claveAbierta = "", clavePlegada = "";
    /// <summary>Sizes of the block (canvas units) open and folded; the block keeps its top right corner.</summary>
    public Vector2 tamanoAbierta = new(500, 64), tamanoPlegada = new(300, 40);

    public bool Abierta { get; private set; }
    float plegarEn = -1;

    public override void Start()
    {
        bool primeraVez = SettingsStore.GetInt(claveVista, 0) == 0;
        if (primeraVez)
        {
            SettingsStore.SetInt(claveVista, 1);
            plegarEn = Time.unscaledTime + segundosPrimeraVez;
        }
        Mostrar(primeraVez);
    }

    public override void Update()
    {
        if (EventSystem.Current is { PanelOpen: true }) return;
        if (Input.GetActionDown(InputAction.Help))
        {
            plegarEn = -1;
            Mostrar(!Abierta);
        }
        else if (plegarEn >= 0 && Time.unscaledTime >= plegarEn)
        {
            plegarEn = -1;
            Mostrar(false);
        }
    }

    // Keeps the right edge and the top, changes width and height.
    static void Tamano(Widget w, Vector2 tam)
    {
        w.offsetMin = new Vector2(w.offsetMax.X - tam.X, w.offsetMin.Y);
        w.offsetMax = new Vector2(w.offsetMax.X, w.offsetMin.Y + tam.Y);
    }

    public void Mostrar(bool abierta)
    {
        Abierta = abierta;
        var tam = abierta ? tamanoAbierta : tamanoPlegada;
        if (fondo != null) Tamano(fondo, tam);
        if (texto != null)
        {
            Tamano(texto, tam - new Vector2(24, 16));
            var loc = texto.gameObject.GetComponent<LocalizedText>() ?? texto.gameObject.AddComponent<LocalizedText>();
            loc.SetKey(abierta ? claveAbierta : clavePlegada);
        }
    }
}
