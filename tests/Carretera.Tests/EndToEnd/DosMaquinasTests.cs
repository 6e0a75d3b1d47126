/*
 * Carries one player's progress between two installations through a real server process object
 * started by the test. Two data folders stand for the two machines, and both run the game against
 * the same server address. On the first the player registers, gains coins and points by SQL, and
 * uploads the save; on the second the same account signs in and must find that progress.
 */
using System.Text.Json.Nodes;
using Carretera.Services;

namespace Carretera.Tests.EndToEnd;

[Collection(VentanaCollection.Name)]
public class DosMaquinasTests
{
    /// <summary>
    /// Changes one integer setting and keeps the others. The file must exist already, so a game run
    /// on that folder has to come first.
    /// </summary>
    static void Ajuste(string dir, string clave, int valor)
    {
        var ruta = Path.Combine(dir, "settings.json");
        var raiz = JsonNode.Parse(File.ReadAllText(ruta))!.AsObject();
        raiz[clave] = new JsonObject { ["t"] = "i", ["v"] = valor };
        File.WriteAllText(ruta, raiz.ToJsonString());
    }

    // Windowed, so script waits are real seconds while the answers travel.
    [WindowFact]
    public async Task A_garage_moves_to_a_second_installation_through_a_standalone_server()
    {
        var raiz = Path.Combine(Path.GetTempPath(), "carretera-dos-" + Guid.NewGuid().ToString("N"));
        string a = Path.Combine(raiz, "a"), b = Path.Combine(raiz, "b");
        await using var servidor = await ServidorServicios.Iniciar(new OpcionesServicios { Sqlite = Path.Combine(raiz, "servidor.db") });
        // Passed as the extra argument, this replaces the default --headless, which is what makes
        // the runs windowed.
        string servicios = "--services " + servidor.Url;
        try
        {
            // First machine: a new player creates an account from the offer in the top bar.
            var (code, log) = new Guion().L("wait-visible botonJugar").CerrarPaginas(3)
                .L("wait-clickable botonCuenta", "expect-text botonCuenta/Texto Entrar", "click botonCuenta", "wait-clickable campoNombre")
                .L("type campoNombre Viajera", "type campoClave clave-de-viaje", "click botonCrearCuenta", "wait 2")
                .L("expect-text FichaCuenta/textoCuenta Viajera", "quit").Ejecutar(a, servicios, 120);
            Assert.True(code == 0, log);
            // The session file left on disk must not contain the password as typed.
            Assert.DoesNotContain("clave-de-viaje", File.ReadAllText(Path.Combine(a, ClienteServicios.ArchivoSesion)));

            // Races happen: coins and a division; the menu has already shown that division's event.
            Persistence.Almacen.Ejecutar(Path.Combine(a, "ZAVKingame.db"), "UPDATE jugador SET monedas = 12345, puntos_division = 300;");
            // Without this flag the event's pages would open over the menu, and the next script
            // has no CerrarPaginas to close them.
            Ajuste(a, "primeraVezEnConocido", 1);
            (code, log) = new Guion().L("wait-visible botonJugar", "wait 2", "expect-text FichaCuenta/textoCuenta Viajera")
                .L("click botonCuenta", "wait-clickable botonGuardarNube", "click botonGuardarNube", "wait 1")
                .L("click botonCuenta", "wait-clickable botonLogros", "click botonLogros", "wait 1", "expect-text PanelLogros/Tarjeta/Filas/Fila2/Valor Conseguido", "click botonCerrarLista")
                .L("wait 0.3", "click botonCuenta", "wait-clickable botonMarcador", "click botonMarcador", "wait 1")
                .L("expect-text PanelMarcador/Tarjeta/Filas/Fila1/Nombre 1. Viajera", "quit").Ejecutar(a, servicios, 120);
            Assert.True(code == 0, log);

            // Second machine: sign in, take the cloud save over, find the garage as it was.
            (code, log) = new Guion().L("wait-visible botonJugar").CerrarPaginas(3)
                .L("wait-clickable botonCuenta", "click botonCuenta", "wait-clickable campoNombre")
                .L("type campoNombre viajera", "type campoClave clave-de-viaje", "click botonEntrar", "wait 2")
                .L("wait-clickable butonConfirmar", "click butonConfirmar", "wait 2", "expect-scene 2")
                .L("expect-text textoMonedas 12.345", "expect-text textoPuntosDivision 300", "quit").Ejecutar(b, servicios, 120);
            // The sign-in typed "viajera" for the account "Viajera", so names match whatever their
            // case. The coins set as 12345 show as 12.345, with the Spanish separator.
            Assert.True(code == 0, log);
            // Ties the coins and points found on the second machine to the merge with the cloud
            // save.
            Assert.Contains("Merging with existing game progress.", log);
        }
        finally
        {
            // Deleting is best effort: the server is disposed only after this block, so its
            // database may still be open, and that must not fail the test.
            try { Directory.Delete(raiz, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
