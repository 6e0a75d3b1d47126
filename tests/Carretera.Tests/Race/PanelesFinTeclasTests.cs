using Carretera.Engine;

namespace Carretera.Tests.Race;

public class PanelesFinTeclasTests
{
    public static TheoryData<bool, bool> Casos => new() { { true, false }, { true, true }, { false, false }, { false, true } };

    [Theory]
    [MemberData(nameof(Casos))]
    public void los_paneles_de_fin_y_de_coche_roto_vuelven_al_menu_con_intro_o_con_el_mando(bool terminada, bool mando)
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        bool volvio = false;
        m.alVolver = () => volvio = true;
        w.World.Run(4.2f);
        if (terminada) m.finalizarCarrera(2); else m.cocheJugadorRoto();
        Assert.True((terminada ? m.panelFinCarrera : m.panelCocheRoto).activeSelf);
        w.World.Frames(2);
        if (mando) w.Menu.Ui.Pad(PadButton.South); else w.Menu.Ui.Press(Key.Enter);
        w.World.Frames(2);
        Assert.True(volvio, "the panel's button was not pressed");
    }
}
