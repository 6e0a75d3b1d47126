using Carretera.Engine;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

public class FichasTests
{
    // Balance, operation, amount → balance after: a take larger than the balance leaves 0, never less.
    [Theory]
    [InlineData(500, "restarMonedas", 200, 300)]
    [InlineData(150, "restarMonedas", 151, 0)]
    [InlineData(100, "restarPiezas", 100, 0)]
    [InlineData(40, "restarPiezas", 1000, 0)]
    [InlineData(0, "anadirMonedas", 75, 75)]
    [InlineData(7, "anadirPiezas", 3, 10)]
    public void The_token_operations_never_take_a_balance_below_zero(int saldo, string operacion, int cantidad, int queda)
    {
        using var w = new MenuWorld();
        w.AbrirMenu();
        var tienda = GameObject.FindObjectOfType<ManagerTienda>(true);
        bool monedas = operacion.EndsWith("Monedas");
        if (monedas) w.Bd.setMonedasJugador(saldo); else w.Bd.setPiezasJugador(saldo);
        typeof(ManagerTienda).GetMethod(operacion)!.Invoke(tienda, new object[] { cantidad });
        Assert.Equal(queda, monedas ? w.Bd.getMonedasJugador() : w.Bd.getPiezasJugador());
    }
}
