/*
 * Plays the game in a real window, once per language, and takes a picture of each screen listed in
 * nombres. A short first run creates the save and settings, the test edits both while the game is
 * closed, and a second run walks the screens. The pictures are then read back and checked for size
 * and content.
 */
using System.Text.Json.Nodes;
using Carretera.Tests.Persistence;
using Xunit.Abstractions;

namespace Carretera.Tests.EndToEnd;

public class CapturasTests
{
    readonly ITestOutputHelper output;
    public CapturasTests(ITestOutputHelper o) { output = o; }

    /// <summary>Where the pictures stay after the test, for a person to look at.</summary>
    static readonly string carpeta = Path.Combine(Path.GetTempPath(), "carretera-capturas");

    /// <summary>
    /// These must match the names passed to F in the script, since the loop at the end looks for
    /// one picture per entry.
    /// </summary>
    static readonly string[] nombres = { "evento", "jugar", "garaje", "taller", "tienda", "anuncio", "mensaje", "ajustes", "carga", "mapa" };

    [WindowTheory]
    [InlineData("es")]
    [InlineData("en")]
    public void In_a_window_every_menu_screen_a_message_an_event_page_and_the_loading_screen_are_drawn(string idioma)
    {
        // The save lives in a new folder for each run and is deleted at the end; the pictures go
        // to the fixed folder, which is kept.
        var dir = Path.Combine(Path.GetTempPath(), "carretera-capturas-" + Guid.NewGuid().ToString("N"));
        var fotos = Path.Combine(carpeta, idioma);
        Directory.CreateDirectory(fotos);
        try
        {
            // A first run makes the save; then the player stands at 100 points, so the menu opens on the iniciado event.
            var (code, log) = new Guion().L("wait 3", "quit").Ejecutar(dir);
            Assert.True(code == 0, log);
            Almacen.Ejecutar(Path.Combine(dir, "ZAVKingame.db"), "UPDATE jugador SET puntos_division = 100;");
            var ajustes = Path.Combine(dir, "settings.json");
            var raiz = JsonNode.Parse(File.ReadAllText(ajustes))!.AsObject();
            // Each setting is an object with a type "t" ("s" for text, "i" for integer) and its
            // value "v". The language is set here, and TutorialInicial at 1 keeps the tutorial
            // from opening in place of the event.
            raiz["idioma"] = new JsonObject { ["t"] = "s", ["v"] = idioma };
            raiz["TutorialInicial"] = new JsonObject { ["t"] = "i", ["v"] = 1 };
            File.WriteAllText(ajustes, raiz.ToJsonString());

            string F(string n) => Path.Combine(fotos, n + ".png");
            // The page overlay covers the menu, so it has to be gone before the screen beneath is
            // photographed.
            const string cerrado = "wait-hidden CanvasEventos/canvas/imagenFondo";
            var g = new Guion().L("wait-clickable botonSiguiente", "wait 3", "screenshot " + F("evento"), "wait 0.1")
                .L("click botonSiguiente", "wait 0.2", "wait-clickable botonSiguiente", "click botonSiguiente", cerrado, "wait 0.3", "screenshot " + F("jugar"), "wait 0.1");
            // Each of these screens opens with two pages on its first visit, hence two clicks on
            // next before its picture.
            foreach (var (boton, foto) in new[] { ("botonGaraje", "garaje"), ("botonTaller", "taller"), ("botonTienda", "tienda") })
                g.L("wait-clickable " + boton, "click " + boton, "wait-clickable botonSiguiente", "click botonSiguiente", "wait 0.2",
                    "wait-clickable botonSiguiente", "click botonSiguiente", cerrado, "wait 0.3", "screenshot " + F(foto), "wait 0.1");
            g.L("wait-clickable botonCajaPublicidad", "click botonCajaPublicidad", "click botonComprarCaja", "wait 1", "screenshot " + F("anuncio"), "wait-clickable PanelPatronesCogidos/Tarjeta/botonCerrar", "wait 0.3", "screenshot " + F("mensaje"), "wait 0.1", "click PanelPatronesCogidos/Tarjeta/botonCerrar", "wait 0.3")
                .L("wait-clickable botonAjustes", "click botonAjustes", "wait 0.3", "screenshot " + F("ajustes"), "wait 0.1", "click botonCerrarAjustes", "wait 0.2")
                .L("wait-clickable botonJugar", "click botonJugar", "wait-clickable botonMapa1", "click botonMapa1", "screenshot " + F("carga"), "wait-visible botonPausa", "wait-hidden panelEspera", "wait 0.3", "screenshot " + F("mapa"), "wait 0.1", "quit");
            (code, log) = g.Ejecutar(dir, "", 180);
            // The empty extra argument replaced the default --headless, so the game drew in a
            // window, with 180 s allowed instead of 90.
            output.WriteLine(log);
            Assert.True(code == 0, log);
            foreach (var n in nombres)
            {
                Assert.True(File.Exists(F(n)), "no picture " + n);
                var (w, h, rgba) = PngReader.Read(F(n));
                Assert.Equal((1280, 720), (w, h));
                // More than 2 % of the picture must differ from the background, which catches a
                // screen that opened but drew next to nothing.
                Assert.True(PngReader.ShareNotBackground(rgba) > 0.02, n + " is nearly blank");
            }
            output.WriteLine("pictures in " + fotos);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
