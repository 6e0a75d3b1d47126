/*
 * Checks when the two free boxes can be opened, from the opening time stored in the player
 * preferences and the current Clock. The tests store a date as text, move a frozen clock and ask
 * ValoresGuardados.
 */
using Carretera.Engine;

namespace Carretera.Tests.Model;

public class CajasGratisTests
{
    static readonly DateTime Diez = new(2024, 5, 20, 10, 0, 0);

    [Fact]
    public void Without_a_stored_opening_both_free_boxes_are_available()
    {
        using var world = new TestWorld();
        Assert.True(ValoresGuardados.puedeComprarCajaMadera());
        Assert.True(ValoresGuardados.puedeComprarCajaMetal());
    }

    /// <summary>
    /// The wooden box waits one hour and the metal one twelve. One second less (3599 or 43199)
    /// keeps it shut, and the exact second opens it.
    /// </summary>
    [Theory]
    [InlineData(true, 59 * 60 + 59, false)]
    [InlineData(true, 60 * 60, true)]
    [InlineData(false, 12 * 3600 - 1, false)]
    [InlineData(false, 12 * 3600, true)]
    public void Free_box_opens_again_exactly_when_its_wait_is_over(bool madera, int segundosDespues, bool disponible)
    {
        using var world = new TestWorld();
        Clock.Freeze(Diez);
        var prefs = ManagerPlayerPrefs.Instance;
        if (madera) prefs.setTiempoRecibidoCajaMadera(ValoresGenericos.DateToString(Clock.Now));
        else prefs.setTiempoRecibidoCajaMetal(ValoresGenericos.DateToString(Clock.Now));

        Clock.Advance(TimeSpan.FromSeconds(segundosDespues));

        Assert.Equal(disponible, madera ? ValoresGuardados.puedeComprarCajaMadera() : ValoresGuardados.puedeComprarCajaMetal());
        // Only one box has a stored date, so the other must stay available: the waits are
        // independent.
        Assert.True(madera ? ValoresGuardados.puedeComprarCajaMetal() : ValoresGuardados.puedeComprarCajaMadera());
    }

    [Fact]
    public void Damaged_box_date_logs_an_error_and_leaves_the_box_available()
    {
        using var world = new TestWorld();
        // The underscore in place of the space makes the date unreadable.
        ManagerPlayerPrefs.Instance.setTiempoRecibidoCajaMetal("20/05/2024_10:00:00");

        Assert.True(ValoresGuardados.puedeComprarCajaMetal());
        Assert.Contains(world.Log, l => l.StartsWith("Error:") && l.Contains("fechaCajonMetal") && l.Contains("available"));
        // The damaged text stays stored; reading it does not erase or replace it.
        Assert.Equal("20/05/2024_10:00:00", ManagerPlayerPrefs.Instance.getFechaRecibidoCajonMetal());
    }
}
