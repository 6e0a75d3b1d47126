/*
 * Checks who owns the keys during and after a race: the end panels must answer Enter or the pad's
 * South button, while driving keys must reach the car and leave the HUD alone. Both tests run 4.2
 * s first to get past the countdown.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Race;

public class PanelesFinTeclasTests
{
    /// <summary>
    /// All four pairs of ending (finished or broken) and device (keyboard or pad).
    /// </summary>
    public static TheoryData<bool, bool> Casos => new() { { true, false }, { true, true }, { false, false }, { false, true } };

    [Theory]
    [MemberData(nameof(Casos))]
    public void los_paneles_de_fin_y_de_coche_roto_vuelven_al_menu_con_intro_o_con_el_mando(bool terminada, bool mando)
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        bool volvio = false;
        // Replacing alVolver with a flag shows that the button was pressed without leaving the
        // scene.
        m.alVolver = () => volvio = true;
        w.World.Run(4.2f);
        if (terminada) m.finalizarCarrera(2); else m.cocheJugadorRoto();
        Assert.True((terminada ? m.panelFinCarrera : m.panelCocheRoto).activeSelf);
        // Gives the panel two frames to open and take the focus before the press.
        w.World.Frames(2);
        if (mando) w.Menu.Ui.Pad(PadButton.South); else w.Menu.Ui.Press(Key.Enter);
        w.World.Frames(2);
        Assert.True(volvio, "the panel's button was not pressed");
    }

    [Fact]
    public void en_carrera_espacio_intro_y_las_flechas_son_del_coche_y_no_del_hud()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        w.World.Run(4.2f);
        var dt = m.manejadorJugador;
        var vistos = new List<ControlCoche>();
        // Holds the given keys for ten frames and records the car's control after each; called
        // with none, it releases them all.
        void Tener(params Key[] teclas)
        {
            for (int i = 0; i < 10; i++)
            {
                Input.Feed(teclas, Input.mousePosition, false, 0, false, null, null);
                w.World.Loop.Frame(1f / 60f);
                vistos.Add(dt.control);
                // Nothing may hold the focus while driving, since Space or Enter would then press
                // that control.
                Assert.Null(EventSystem.Current.selected);
            }
        }
        Tener(Key.Up, Key.Space);
        Tener(Key.Up, Key.Enter);
        Tener(Key.Left, Key.Space);
        Tener(Key.Right, Key.Down);
        Tener();
        // One matching frame is enough: the checks ask that both inputs act together at some
        // moment, not on every frame.
        Assert.Contains(vistos, c => c.gas > 0 && c.handbrake > 0);
        Assert.Contains(vistos, c => c.steer < 0 && c.handbrake > 0);
        Assert.Contains(vistos, c => c.steer > 0 && c.brake > 0);
        Assert.False(m.panelPausa.activeSelf, "a driving key opened the pause panel");
        Assert.False(GameObject.FindObjectOfType<PanelSonidoCarrera>().grupo.IsOpen, "a driving key opened the sound panel");
        Assert.Equal(EstadoCarrera.Carrera, m.estado);
        Assert.False(EventSystem.Current.PanelOpen);
    }
}
