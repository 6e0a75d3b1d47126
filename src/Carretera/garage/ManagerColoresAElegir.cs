using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The colour buttons a car may be painted with: all thirteen, but only their own liveries for the service cars.</summary>
public sealed class ManagerColoresAElegir : Component
{
    public CochesExpositor coche;
    public readonly List<DetallesColor> listaColores = new();

    static readonly Dictionary<coloresCoches, string> muestras = new()
    {
        [coloresCoches.AzulBase] = "#2F6BD8", [coloresCoches.Gris] = "#8E949E", [coloresCoches.Naranja] = "#FF8A1F", [coloresCoches.Blanco] = "#F2F3F0",
        [coloresCoches.Rojo] = "#D7262B", [coloresCoches.Aguamarina] = "#3CD6C0", [coloresCoches.AzulOscuro] = "#1C2D6E", [coloresCoches.MarronClaro] = "#B98A5B",
        [coloresCoches.Amarillo] = "#F6D20A", [coloresCoches.Verde] = "#2FA84F", [coloresCoches.Negro] = "#1A1B1E", [coloresCoches.AzulClaro] = "#6EC1FF", [coloresCoches.Rosa] = "#F27BB5",
    };

    public static ManagerColoresAElegir Crear(Transform padre, float x, float y)
    {
        var raiz = Widget.Create<Widget>("ColoresAElegir", padre);
        raiz.At(x, y, 360, 400);
        var m = raiz.gameObject.AddComponent<ManagerColoresAElegir>();
        int i = 0;
        foreach (var color in Enum.GetValues<coloresCoches>())
        {
            var b = UiBuilder.Button(raiz.transform, "color" + color, null);
            b.At(i % 4 * 88, i / 4 * 96, 80, 88);
            var muestra = UiBuilder.Panel(b.transform, "Muestra", Color.FromHex(muestras[color]), 20, false);
            muestra.At(20, 8, 40, 40);
            UiGaraje.Traducido(b.transform, "Nombre", "color_" + (int)color, 2, 52, 76, 30, Theme.Small - 4, Theme.TextColor, TextAlign.Center);
            var d = b.gameObject.AddComponent<DetallesColor>();
            d.color = color;
            // The service cars have liveries of their own in three colours each, and can go back to the one they came in.
            d.estaEnAmbulancia = color == coloresCoches.AzulBase || ManagerSpritesExpositor.coloresConImagen(nombreModelos.AMBULANCIA).Contains(color);
            d.estaEnTaxi = color == coloresCoches.AzulBase || ManagerSpritesExpositor.coloresConImagen(nombreModelos.TAXI).Contains(color);
            d.estaEnPolicia = color == coloresCoches.AzulBase || ManagerSpritesExpositor.coloresConImagen(nombreModelos.POLICIA).Contains(color);
            m.listaColores.Add(d);
            int numero = (int)color;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.setColorAPintar(numero));
            i++;
        }
        return m;
    }

    static bool esDeServicio(nombreModelos m) => m is nombreModelos.TAXI or nombreModelos.AMBULANCIA or nombreModelos.POLICIA;

    public void activar()
    {
        coche = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.cocheACambiarColor;
        if (coche == null) return;
        // Shown buttons are packed in order so the grid has no holes.
        int i = 0;
        foreach (var d in listaColores)
        {
            bool ver = d.ofrecido(coche.nombreModelo);
            d.gameObject.SetActive(ver);
            if (!ver) continue;
            d.gameObject.GetComponent<Button>().At(i % 4 * 88, i / 4 * 96, 80, 88);
            i++;
            // A service car's first colour is the livery it came in, not a plain blue.
            if (d.color == coloresCoches.AzulBase) UiGaraje.Poner(d.transform.Find("Nombre").gameObject.GetComponent<Text>(), esDeServicio(coche.nombreModelo) ? "colorDeSerie" : "color_1");
        }
    }
}
