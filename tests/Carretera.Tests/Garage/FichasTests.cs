/*
 * Checks the limits of the two token balances: a take stops at 0 and a credit stops at
 * int.MaxValue. The first test calls the shop's operations by name, and the second sells an engine
 * and compares the stored coins with the menu header and the log.
 */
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
    // A credit past the largest balance stops there instead of wrapping to a negative one.
    [InlineData(2147483600, "anadirMonedas", 100, int.MaxValue)]
    [InlineData(int.MaxValue, "anadirPiezas", 1, int.MaxValue)]
    public void The_token_operations_never_take_a_balance_below_zero(int saldo, string operacion, int cantidad, int queda)
    {
        using var w = new MenuWorld();
        w.AbrirMenu();
        var tienda = GameObject.FindObjectOfType<ManagerTienda>(true);
        bool monedas = operacion.EndsWith("Monedas");
        if (monedas) w.Bd.setMonedasJugador(saldo); else w.Bd.setPiezasJugador(saldo);
        // The lookup by name finds public methods only and returns null for an unknown name, so
        // renaming an operation breaks this at run time, not at compile time.
        typeof(ManagerTienda).GetMethod(operacion)!.Invoke(tienda, new object[] { cantidad });
        Assert.Equal(queda, monedas ? w.Bd.getMonedasJugador() : w.Bd.getPiezasJugador());
    }

    [Theory]
    [InlineData(2147483600, 100, int.MaxValue, "2.147.483.647")]
    [InlineData(123456689, 100, 123456789, "123.456.789")]
    public void Selling_keeps_the_stored_coins_and_the_header_in_agreement(int monedas, int precio, int quedan, string cabecera)
    {
        using var w = new MenuWorld();
        w.Bd.setMonedasJugador(monedas);
        w.Bd.anadirMotor(new Motor(clavePatron.Motor, 1, 2, 3, rarezaOpciones.Comun, precio, 0, 0, 0));
        var menu = w.AbrirMenu();

        GameObject.FindObjectOfType<ManagerVenderPiezas>(true).borrar(w.Bd.getMotores()[0]);
        // The header counts towards its new value, so it is read only after the count has had time
        // to end.
        w.Run(ContadorFichas.Duracion + 0.2f);

        Assert.Equal(quedan, w.Bd.getMonedasJugador());
        Assert.Equal(cabecera, menu.textoMonedas.text);
        // The sum is made in long so that it cannot wrap: 2147483600 + 100 is above int.MaxValue
        // and must be logged, while 123456689 + 100 fits and must not be.
        Assert.Equal((long)monedas + precio > quedan, w.World.Log.Any(l => l.Contains("stop at " + int.MaxValue)));
    }
}
