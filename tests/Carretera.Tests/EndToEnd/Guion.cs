namespace Carretera.Tests.EndToEnd;

/// <summary>Builds automation scripts line by line and runs them in the game executable.</summary>
public sealed class Guion
{
    readonly List<string> lineas = new();

    public Guion L(params string[] l) { lineas.AddRange(l); return this; }

    /// <summary>Presses and releases a key, as a person would.</summary>
    public Guion Tecla(string tecla, int veces = 1)
    {
        for (int i = 0; i < veces; i++) lineas.AddRange(new[] { "key " + tecla + " down", "wait 0.05", "key " + tecla + " up", "wait 0.05" });
        return this;
    }

    const string siguiente = "CanvasEventos/canvas/imagenFondo/botonSiguiente";

    /// <summary>Clicks "next" on the overlay once it has faded in, as many times as the pages need, and waits for it to close.</summary>
    public Guion CerrarPaginas(int paginas)
    {
        for (int i = 0; i < paginas; i++) lineas.AddRange(new[] { "wait-clickable " + siguiente, "click " + siguiente, "wait 0.1" });
        lineas.Add("wait-hidden CanvasEventos/canvas/imagenFondo");
        return this;
    }

    public IReadOnlyList<string> Lineas => lineas;

    public (int code, string output) Ejecutar(string dataDir, string extra = "--headless", int timeout = 90)
    {
        Directory.CreateDirectory(dataDir);
        var ruta = Path.Combine(dataDir, "guion-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(ruta, lineas);
        return GameProcess.Run($"{extra} --data-dir \"{dataDir}\" --script \"{ruta}\"", timeout);
    }
}
