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
    readonly Queue<string> screenshots = new();

    public WindowHost(GameApp app) { this.app = app; }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on a software renderer it doubles the frame time (19 ms against 9 ms in the test drive).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(app.Options.Width, app.Options.Height, "Carretera");
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(RenderBench.Active ? 0 : 60);
        ui.Load(Paths.Asset("fonts/DejaVuSans.ttf"), Paths.Asset("fonts/DejaVuSans-Bold.ttf"));
        if (app.Script != null) app.Script.TakeScreenshot = f => screenshots.Enqueue(f);
        audio.Start();

        bool first = true;
        while (!app.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) { app.RequestQuit(); break; }
            RenderBench.FrameStart();
            Canvas.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RaylibInput.Feed();
            // The first frame's time includes window start-up; count it as one ordinary frame.
            float dt = first ? 1f / 60f : Raylib.GetFrameTime();
            first = false;
            app.Frame(dt);
            audio.Update();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRl(Theme.Background));
            scene.Draw();
            Canvas.DrawAll(drawList);
            ui.Draw(drawList);
            bool last = app.QuitRequested;
            while (screenshots.Count > 0) Save(screenshots.Dequeue());
            if (last && app.Options.Screenshot != null) Save(app.Options.Screenshot);
            Raylib.EndDrawing();
            RenderBench.FrameEnd(scene.TrianglesDrawn);
            GarbageBench.FrameEnd(app);
        }
        app.Shutdown();
        RenderBench.Report();
        GarbageBench.Report();
        audio.Stop();
        scene.Unload();
        ui.Unload();
        Raylib.CloseWindow();
        return app.ExitCode;
    }

    static void Save(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // drawing is batched until the frame ends
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            Debug.Log("screenshot saved to " + full);
        }
        catch (Exception e) { Debug.LogError("screenshot " + file + " failed: " + e.Message); }
    }

    internal static Raylib_cs.Color ToRl(Carretera.Engine.Color c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));
}
