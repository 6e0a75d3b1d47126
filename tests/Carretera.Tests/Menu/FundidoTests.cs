using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

public class FundidoTests
{
    static float[] Seguir(MenuWorld m, FadeGroup g, int frames)
    {
        var a = new List<float> { g.alpha };
        for (int i = 0; i < frames; i++) { m.Frames(1); a.Add(g.alpha); }
        return a.ToArray();
    }

    [Fact]
    public void The_target_shows_at_once_its_neighbours_fade_over_ten_frames_and_the_rest_is_hidden_after()
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        Assert.Equal(1f, menu.grupoJugar.alpha);

        menu.cambiarATaller();
        Assert.Equal((1f, true, true), (menu.grupoTaller.alpha, menu.grupoTaller.interactable, menu.grupoTaller.blocksRaycasts));
        Assert.False(menu.grupoJugar.interactable);
        var jugar = Seguir(m, menu.grupoJugar, 10);
        Assert.Equal(new[] { 1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f }, jugar, new Tolerancia());
        // The shop is a neighbour too, but it was already hidden and stays so.
        Assert.Equal(0f, menu.grupoTienda.alpha);
        foreach (var g in new[] { menu.grupoGaraje, menu.grupoJugar, menu.grupoTienda })
            Assert.Equal((0f, false, false), (g.alpha, g.interactable, g.blocksRaycasts));
        Assert.Equal(1f, menu.grupoTaller.alpha);
    }

    [Fact]
    public void From_the_shop_straight_to_the_garage_the_shop_is_hidden_at_the_end_without_fading()
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        menu.cambiarATienda();
        m.Frames(12);
        menu.cambiarAGaraje();
        Assert.Equal(1f, menu.grupoGaraje.alpha);
        var tienda = Seguir(m, menu.grupoTienda, 10);
        Assert.Equal(Enumerable.Repeat(1f, 10).Append(0f), tienda);
        Assert.False(menu.grupoTienda.blocksRaycasts);
    }

    [Fact]
    public void A_second_switch_during_a_fade_leaves_the_last_screen_chosen_shown()
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        menu.cambiarATaller();
        m.Frames(3);
        menu.cambiarAJugar();
        m.Frames(20);
        Assert.Equal((1f, true, true), (menu.grupoJugar.alpha, menu.grupoJugar.interactable, menu.grupoJugar.blocksRaycasts));
        Assert.Equal(0f, menu.grupoTaller.alpha);
    }

    sealed class Tolerancia : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float v) => 0;
    }
}
