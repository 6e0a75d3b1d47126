/*
 * Turns the command line into one run of the game and its exit code. Parsing, the file check, the
 * display check and a benchmark can each end the run before anything boots; past them, a headless
 * or windowed loop supplies the code.
 */
using Carretera.Engine;

namespace Carretera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e) { return Refuse(e.Message + " (" + LaunchOptions.Usage + ")"); }

        if (options.HelpRequested)
        {
            Console.WriteLine(LaunchOptions.Help());
            return 0;
        }
        if (options.CheckFiles() is string bad) return Refuse(bad);
        bool window = !options.Headless && options.Bench is not ("handling" or "physics" or "fantasma");
        if (window && WindowHost.NoDisplayReason() is string noDisplay) return Refuse(noDisplay);

        // Runs before Boot because a benchmark may change the options Boot reads, such as
        // QuitAfter; null means carry on and boot.
        if (options.Bench != null && RenderBench.Run(options) is int benchCode) return benchCode;
        Carretera.Services.ServidorServicios embebido = null;
        GameApp app;
        // The callback keeps the started server in embebido, which stays null if the callback
        // never hands one over.
        try { app = GameApp.Boot(options, carpeta => ServiciosEmbebidos.Arrancar(carpeta, s => embebido = s)); }
        catch (StartupRefusedException e) { return Refuse(e.Message); }
        RenderBench.AfterBoot();
        int code;
        if (options.Headless)
        {
            if (options.Screenshot != null) Debug.Log("--screenshot ignored: there is no window when headless");
            code = app.RunHeadless();
        }
        else code = new WindowHost(app).Run();
        // A script failure takes precedence, so at most one reason is printed; the exit code is
        // unaffected.
        if (app.Script?.Failed == true) Console.Error.WriteLine(app.Script.FailureReason);
        else if (app.FailureReason != null) Console.Error.WriteLine(app.FailureReason);
        // The wait is capped at five seconds so a slow shutdown cannot hold up the exit.
        embebido?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        return code;
    }

    /// <summary>One clear line on standard error and the exit code of a refused start.</summary>
    static int Refuse(string message)
    {
        Console.Error.WriteLine("carretera: " + message);
        return 2;
    }
}
