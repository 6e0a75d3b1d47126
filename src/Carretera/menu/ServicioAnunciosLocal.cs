/*
 * Shows a timed overlay and reports how it ended through a callback. Initialize must come first,
 * since Show refuses with Fallido until IsReady holds. Mostrar builds the overlay under its own
 * canvas and records it in Actual, which keeps a second one from opening. From there either the
 * countdown coroutine or the close button reaches Acabar, which tears the overlay down and passes
 * on the result.
 */
using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The rewarded-advert service of this build: an overlay of the game's own that counts down a few
/// seconds. Watched to the end it reports finished; closed early it reports skipped.
/// </summary>
public sealed class ServicioAnunciosLocal
{
    public const float segundosAnuncio = 5f;
    public string GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool Iniciado { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId; TestMode = testMode; Iniciado = true;
    }

    /// <summary>
    /// Also false for any placement other than the one AdsScript names.
    /// </summary>
    public bool IsReady(string placementId) => Iniciado && placementId == AdsScript.placementPublicidad && AnuncioEnPantalla.Actual == null;

    /// <summary>Shows the advert overlay; <paramref name="alTerminar"/> gets how it ended.</summary>
    public void Show(string placementId, Action<ResultadoAnuncio> alTerminar)
    {
        if (!IsReady(placementId)) { alTerminar?.Invoke(ResultadoAnuncio.Fallido); return; }
        AnuncioEnPantalla.Mostrar(segundosAnuncio, alTerminar);
    }
}

/// <summary>The advert overlay: a picture, the seconds left and a close button.</summary>
public sealed class AnuncioEnPantalla : Component
{
    static readonly WorldLocal<AnuncioEnPantalla> actual = new(() => null);
    /// <summary>The advert shown in the current world, or null.</summary>
    public static AnuncioEnPantalla Actual { get => actual.Value; private set => actual.Value = value; }
    public float restante;
    public Text textoCuenta;
    Action<ResultadoAnuncio> alTerminar;
    /// <summary>
    /// Set by the first call to Acabar, so the button and the countdown cannot both report a
    /// result.
    /// </summary>
    bool terminado;

    public static AnuncioEnPantalla Mostrar(float segundos, Action<ResultadoAnuncio> alTerminar)
    {
        var lienzo = Canvas.CreateRoot("CanvasAnuncio", "Untagged", 50);
        var fondo = UiBuilder.Panel(lienzo.transform, "Anuncio", Theme.Background, 0);
        fondo.Fill();
        fondo.gameObject.AddComponent<FadeGroup>().modal = true;
        var a = fondo.gameObject.AddComponent<AnuncioEnPantalla>();
        a.restante = segundos;
        a.alTerminar = alTerminar;
        var imagen = Widget.Create<Image>("Imagen", fondo.transform);
        imagen.Anchor(0.5f, 0.45f, 960, 540);
        imagen.textureId = PinturasMenu.Anuncio;
        imagen.cornerRadius = Theme.Radius;
        var titulo = UiBuilder.Translated(fondo.transform, "Titulo", "anuncioTitulo", Theme.Heading, Theme.TextColor);
        titulo.Anchor(0.5f, 0.05f, 960, 40);
        a.textoCuenta = UiBuilder.Label(fondo.transform, "textoCuenta", "", Theme.Body, Theme.TextSecondary, TextAlign.Right);
        a.textoCuenta.Anchor(0.5f, 0.05f, 960, 40);
        var cerrar = UiBuilder.Button(fondo.transform, "botonCerrarAnuncio", "cerrarAnuncio");
        cerrar.Anchor(0.5f, 0.92f, 320, 52);
        cerrar.isCancel = true;
        cerrar.onClick.AddListener(() => a.Acabar(ResultadoAnuncio.Saltado));
        // Writes the starting count now, because the coroutine first paints a frame later.
        a.Pintar();
        Actual = a;
        return a;
    }

    public override void Start() => StartCoroutine(Cuenta());

    IEnumerator Cuenta()
    {
        while (restante > 0f)
        {
            // Waiting before subtracting keeps the time of the frame that opened the overlay out
            // of the count. Unscaled time keeps it independent of the game's time scale.
            yield return null;
            restante -= Time.unscaledDeltaTime;
            Pintar();
        }
        Acabar(ResultadoAnuncio.Terminado);
    }

    void Pintar()
    {
        // Rounds up, so 4.2 seconds left shows 5, and 0 appears only once the time is out.
        int s = (int)MathF.Ceiling(MathF.Max(0, restante));
        // The text is formatted again only when the whole second or the language changes, not on
        // every frame.
        if (s == pintado && idiomaPintado == Translations.Current) return;
        pintado = s; idiomaPintado = Translations.Current;
        textoCuenta.text = string.Format(Translations.Get("anuncioSegundos"), s);
    }

    /// <summary>
    /// No count is negative, so -1 makes the first Pintar write the text.
    /// </summary>
    int pintado = -1;
    string idiomaPintado;

    public void Acabar(ResultadoAnuncio resultado)
    {
        if (terminado) return;
        terminado = true;
        // Cleared before the callback runs, so the callback can already ask for another advert.
        Actual = null;
        // Climbs to the canvas made by Mostrar; destroying only the panel would leave that canvas
        // behind.
        var raiz = transform; while (raiz.parent != null) raiz = raiz.parent;
        Destroy(raiz.gameObject);
        alTerminar?.Invoke(resultado);
    }

    /// <summary>
    /// Covers removal without Acabar. The comparison protects a newer advert that may already be in
    /// Actual.
    /// </summary>
    public override void OnDestroy() { if (Actual == this) Actual = null; }
}
