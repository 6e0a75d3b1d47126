using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Ui;

/// <summary>A fresh headless world for interface tests: the shipped translations in Spanish, a 1280×720 window, no input held, a clean mixer.</summary>
public sealed class UiWorld : IDisposable
{
    public TestWorld World { get; }

    /// <param name="datos">A data folder of the test's own (a later run on an earlier run's folder); a fresh one otherwise.</param>
    public UiWorld(string datos = null)
    {
        World = new TestWorld(datos);
        Translations.Reset();
        Canvas.WindowSize = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        Input.Reset();
        AudioMixer.Reset();
        ServiciosJuegos.Actual = new ServicioJuegosRegistro();
        ConfiguracionServicios.Recargar();
    }

    public void Frames(int n) => World.Frames(n);

    /// <summary>One frame with the mouse at <paramref name="p"/> (canvas units = pixels at 1280×720), button held or not.</summary>
    public void Mouse(Vector2 p, bool down, float wheel = 0)
    {
        Input.Feed(Array.Empty<Key>(), p, down, wheel, false, null, null);
        World.Loop.Frame(1f / 60f);
    }

    public void ClickAt(Vector2 p) { Mouse(p, false); Mouse(p, true); Mouse(p, false); }

    /// <summary>Presses and releases keys over two frames.</summary>
    public void Press(params Key[] keys)
    {
        Input.Feed(keys, Input.mousePosition, false, 0, false, null, null);
        World.Loop.Frame(1f / 60f);
        Input.Feed(Array.Empty<Key>(), Input.mousePosition, false, 0, false, null, null);
        World.Loop.Frame(1f / 60f);
    }

    public void Pad(PadButton b)
    {
        Input.Feed(Array.Empty<Key>(), Input.mousePosition, false, 0, true, new[] { b }, null);
        World.Loop.Frame(1f / 60f);
        Input.Feed(Array.Empty<Key>(), Input.mousePosition, false, 0, true, null, null);
        World.Loop.Frame(1f / 60f);
    }

    public void Dispose()
    {
        Input.Reset();
        Translations.Reset();
        World.Dispose();
    }
}
