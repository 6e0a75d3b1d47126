using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

public class FundidoTests
{
    static FadeGroup[] Pantallas(ManagerEscenaInicial m) => new[] { m.grupoGaraje, m.grupoJugar, m.grupoTaller, m.grupoTienda };

    // The same fade at a smooth and at a slow frame rate: the time it takes is the same, the frames it takes are not.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 8f)]
    public void The_screen_shown_fades_in_over_the_same_time_at_any_frame_rate_and_the_one_left_is_gone_at_once(float dt)
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        Assert.Equal(1f, menu.grupoJugar.alpha);

        menu.cambiarATaller();
        Assert.Equal((true, true), (menu.grupoTaller.interactable, menu.grupoTaller.blocksRaycasts));
        Assert.InRange(menu.grupoTaller.alpha, 0.01f, 0.2f);
        // From the first frame the new screen is drawn, nothing of the others is.
        foreach (var g in Pantallas(menu).Where(g => g != menu.grupoTaller))
            Assert.Equal((0f, false, false), (g.alpha, g.interactable, g.blocksRaycasts));

        m.World.Run(ManagerEscenaInicial.DuracionFundido / 2, dt);
        Assert.InRange(menu.grupoTaller.alpha, 0.3f, 0.95f);
        m.World.Run(ManagerEscenaInicial.DuracionFundido, dt);
        Assert.Equal(1f, menu.grupoTaller.alpha);
    }

    [Fact]
    public void A_second_switch_during_a_fade_leaves_the_last_screen_chosen_shown()
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        menu.cambiarATaller();
        m.Frames(3);
        menu.cambiarAJugar();
        m.Run(1f);
        Assert.Equal((1f, true, true), (menu.grupoJugar.alpha, menu.grupoJugar.interactable, menu.grupoJugar.blocksRaycasts));
        Assert.Equal(0f, menu.grupoTaller.alpha);
    }
}
