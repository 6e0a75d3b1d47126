using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>The native window: feeds input, runs a frame, draws the 3D scene and the interface.</summary>
public sealed class WindowHost
{
    readonly GameApp app;
    readonly UiRenderer ui = new();
    readonly SceneRenderer scene = new();
    readonly AudioOutput audio = new();
    readonly UiDrawList drawList = new();
    readonly QualityProbe probe = new();
    readonly Queue<string> screenshots = new();

    public WindowHost(GameApp app) { this.app = app; }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on a software renderer it doubles the frame time (19 ms against 9 ms in the test drive).
        // The window opens as the kept settings (or --size) say: its size first, then its mode once it exists.
        var ajustes = Display.Current;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (ajustes.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(ajustes.Size.Width, ajustes.Size.Height, "Carretera");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("carretera: the window could not be opened; " + UseHeadless);
            app.Shutdown();
            return 2;
        }
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = app.Options.CapSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (app.Options.SizeGiven && (w != app.Options.Width || h != app.Options.Height))
            Debug.Log("--size " + app.Options.Width + "x" + app.Options.Height + " is larger than the screen; the window opens at " + w + "x" + h);
        Raylib.SetWindowMinSize(Math.Min(640, w), Math.Min(360, h));
        Raylib.SetExitKey(KeyboardKey.Null);
        var display = new RaylibDisplay(RenderBench.Active);
        Display.Host = display;
        Display.Apply(ajustes);
        ui.Load(Paths.Asset("fonts/DejaVuSans.ttf"), Paths.Asset("fonts/DejaVuSans-Bold.ttf"));
        app.Loop.SceneLoaded += _ => scene.SceneChanged();
        if (app.Script != null) app.Script.TakeScreenshot = f => screenshots.Enqueue(f);
        audio.Start();

        bool first = true, menuShown = false;
        while (!app.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) { app.RequestQuit(); break; }
            RenderBench.FrameStart();
            if (RenderBench.BareFrame)
            {
                // every other benchmark frame: the same triangles, nothing else
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRl(Theme.Background));
                scene.DrawBare();
                Raylib.EndDrawing();
                scene.DrawBareShadowsAhead();
                RenderBench.FrameEnd(scene.TrianglesDrawn, scene.ShadowTriangles);
                continue;
            }
            Canvas.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RaylibInput.Feed();
            // The first frame's time includes window start-up; count it as one ordinary frame.
            float dt = first ? 1f / 60f : Raylib.GetFrameTime();
            // The start-up scene's pause runs from when the player launched the game: the time the window
            // took to open and the first frames' own work are caught up, a quarter of a second a frame at most.
            if (app.Loop.Scenes.Current == (int)escenas.escenaBD) dt = MathF.Max(dt, MathF.Min(0.25f, (float)StartupBench.SinceStart - app.Loop.Timing.unscaledTime));
            first = false;
            app.Frame(dt);
            display.Loading(app.Loop.Scenes.Current == (int)escenas.escenaPantallaCarga);
            audio.Update();
            bool startUp = app.Loop.Scenes.Current == (int)escenas.escenaBD;
            if (startUp) ui.PreloadMenuFont();

            Raylib.BeginDrawing();
            scene.BeginFrame();
            Raylib.ClearBackground(ToRl(Theme.Background));
            scene.Draw();
            // under the title's backdrop, so nothing of it shows
            if (startUp) { scene.WarmUp(); probe.Step(scene); }
            Canvas.DrawAll(drawList);
            ui.Draw(drawList);
            bool last = app.QuitRequested;
            while (screenshots.Count > 0)
            {
                var file = screenshots.Dequeue();
                if (Save(file) is string failed) app.Script?.ReportScreenshotFailed(file, failed);
            }
            if (last && app.Options.Screenshot != null && Save(app.Options.Screenshot) is string error)
                app.Fail("--screenshot " + app.Options.Screenshot + " could not be written: " + error);
            Raylib.EndDrawing();
            if (!menuShown && app.Loop.Scenes.Current == (int)escenas.escenaMenuPrincipal)
            {
                menuShown = true;
                double seconds = StartupBench.SinceStart;
                Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first menu frame on screen {seconds:0.00} s after the game started"));
                StartupBench.MenuShown(app, seconds);
            }
            scene.DrawShadowsAhead();
            RenderBench.Shown();
            RenderBench.FrameEnd(scene.TrianglesDrawn, scene.ShadowTriangles);
            GarbageBench.FrameEnd(app);
            SoakBench.FrameEnd(app);
        }
        app.Shutdown();
        RenderBench.Report();
        GarbageBench.Report();
        SoakBench.Report();
        audio.Stop();
        scene.Unload();
        ui.Unload();
        Raylib.CloseWindow();
        return app.ExitCode;
    }

    const string UseHeadless = "run with --headless, or under a virtual display (for example xvfb-run)";

    /// <summary>Why no window can open here, checked before raylib is touched (it crashes without a display); null when one can.</summary>
    public static string NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); " + UseHeadless
                : "the window needs an X display (DISPLAY is not set; on Wayland start Xwayland); " + UseHeadless;
        try
        {
            var x = XOpenDisplay(display);
            if (x == IntPtr.Zero) return "the display " + display + " cannot be opened; " + UseHeadless;
            XCloseDisplay(x);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            return "the X client library (libX11) is missing, so no window can open; " + UseHeadless;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>Writes the window's picture to a PNG; returns why it could not, or null once it is on disk.</summary>
    static string Save(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // drawing is batched until the frame ends
            var img = Raylib.LoadImageFromScreen();
            bool written = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!written || !File.Exists(full)) return Fault(file, "the picture could not be written to " + full);
            Debug.Log("screenshot saved to " + full);
            return null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            return Fault(file, e.Message);
        }
    }

    static string Fault(string file, string why)
    {
        Debug.LogError("screenshot " + file + " failed: " + why);
        return why;
    }

    internal static Raylib_cs.Color ToRl(Carretera.Engine.Color c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));
}
