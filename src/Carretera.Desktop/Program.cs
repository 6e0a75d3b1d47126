using Carretera.Engine;

namespace Carretera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        if (options.Bench != null && RenderBench.Run(options) is int benchCode) return benchCode;
        Carretera.Services.ServidorServicios embebido = null;
        var app = GameApp.Boot(options, carpeta => ServiciosEmbebidos.Arrancar(carpeta, s => embebido = s));
        RenderBench.AfterBoot();
        int code;
        if (options.Headless)
        {
            if (options.Screenshot != null) Debug.Log("--screenshot ignored: there is no window when headless");
            code = app.RunHeadless();
        }
        else code = new WindowHost(app).Run();
        if (app.Script?.Failed == true) Console.Error.WriteLine(app.Script.FailureReason);
        embebido?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        return code;
    }
}
