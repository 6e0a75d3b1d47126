using Carretera.Engine;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>Pending store purchases when their credit cannot be stored.</summary>
public class ComprasPendientesTests
{
    [Fact]
    public void Purchases_whose_credit_cannot_be_stored_stay_pending_and_are_credited_once_it_can()
    {
        using var m = new MenuWorld();
        m.AbrirMenu();
        var archivo = Path.Combine(m.World.DataDir, TiendaLocal.Archivo);
        var pendientes = "[{\"transaccion\":\"a1\",\"producto\":\"silver_600\"},{\"transaccion\":\"a2\",\"producto\":\"silver_100\"}]";
        File.WriteAllText(archivo, pendientes);
        int plata = m.Bd.getPiezasJugador();

        // Every write of the credit made to fail in turn: the silver and the file stay as they were.
        for (int k = 1; k <= 4; k++)
        {
            m.Bd.FallarEnEscritura = k;
            TiendaLocal.Instance.EntregarPendientes();
            if (!m.Bd.FalloInyectado) break;
            Assert.Equal(plata, m.Bd.getPiezasJugador());
            Assert.Equal(pendientes, File.ReadAllText(archivo));
        }
        m.Bd.FallarEnEscritura = 0;

        TiendaLocal.Instance.EntregarPendientes();
        Assert.Equal(plata + 700, m.Bd.getPiezasJugador());
        Assert.Equal("[]", File.ReadAllText(archivo));
    }
}
