using System.Runtime.InteropServices;
using Carretera.Engine;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>The raylib window as the game's display: window, borderless or full screen, its size, vsync and frame cap.</summary>
internal sealed class RaylibDisplay : IDisplayHost
{
    // A loading screen's frames wait for nothing but this: the player waits for the scene, not for its picture.
    const int LoadingFrameCap = 240;
    readonly bool benchmark;
    IReadOnlyList<Resolution> modes;
    int cap;
    bool loading;

    public RaylibDisplay(bool benchmark) { this.benchmark = benchmark; }

    public Resolution Desktop
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    /// <summary>Whether a loading screen is up: its frames then come faster than the player's cap, so the scene is shown sooner.</summary>
    public void Loading(bool on)
    {
        if (on == loading) return;
        loading = on;
        ApplyCap();
    }

    void ApplyCap() => Raylib.SetTargetFPS(loading && cap != 0 ? Math.Max(cap, LoadingFrameCap) : cap);

    /// <summary>The monitor's modes from the X server's RandR list; where that cannot be asked, the desktop's size alone.</summary>
    public IReadOnlyList<Resolution> Modes => modes ??= ReadModes(Desktop);

    public void Apply(DisplaySettings s)
    {
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // The frame benchmark measures frames as fast as they come.
        cap = benchmark ? 0 : s.FrameCap;
        ApplyCap();
        bool full = Raylib.IsWindowFullscreen(), borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var desktop = Desktop;
        switch (s.Mode)
        {
            case WindowMode.Windowed:
                if (full) Raylib.ToggleFullscreen();
                if (borderless) Raylib.ToggleBorderlessWindowed();
                var w = new Resolution(Math.Min(s.Size.Width, desktop.Width), Math.Min(s.Size.Height, desktop.Height));
                Raylib.SetWindowSize(w.Width, w.Height);
                var origen = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
                Raylib.SetWindowPosition((int)origen.X + (desktop.Width - w.Width) / 2, (int)origen.Y + (desktop.Height - w.Height) / 2);
                break;
            case WindowMode.Borderless:
                if (full) Raylib.ToggleFullscreen();
                if (!borderless) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                if (borderless) Raylib.ToggleBorderlessWindowed();
                // A mode the monitor does not have would be refused by the driver: the nearest one it has instead.
                var modo = Modes.Contains(s.Size) ? s.Size : Modes.MinBy(m => Math.Abs(m.Width - s.Size.Width) + Math.Abs(m.Height - s.Size.Height));
                Raylib.SetWindowSize(modo.Width, modo.Height);
                if (!full) Raylib.ToggleFullscreen();
                break;
        }
        Debug.Log("window now " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + (Raylib.IsWindowFullscreen() ? ", full screen" : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? ", borderless" : ""));
    }

    static IReadOnlyList<Resolution> ReadModes(Resolution desktop)
    {
        var list = new List<Resolution>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                var x = XOpenDisplay(null);
                if (x != IntPtr.Zero)
                {
                    try
                    {
                        var sizes = XRRSizes(x, XDefaultScreen(x), out int n);
                        for (int i = 0; i < n && sizes != IntPtr.Zero; i++)
                        {
                            var s = Marshal.PtrToStructure<XRRScreenSize>(sizes + i * Marshal.SizeOf<XRRScreenSize>());
                            if (s.width > 0 && s.height > 0) list.Add(new Resolution(s.width, s.height));
                        }
                    }
                    finally { XCloseDisplay(x); }
                }
            }
            catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
            {
                Debug.LogWarning("the monitor's modes cannot be listed (" + e.Message + "); only the desktop's size is offered for full screen");
            }
        }
        list = list.Where(r => r.FitsIn(desktop)).Distinct().OrderByDescending(r => r.Width).ThenByDescending(r => r.Height).ToList();
        if (list.Count == 0) list.Add(desktop);
        return list;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XRRScreenSize { public int width, height, mwidth, mheight; }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libXrandr.so.2")] static extern IntPtr XRRSizes(IntPtr display, int screen, out int nsizes);
}
