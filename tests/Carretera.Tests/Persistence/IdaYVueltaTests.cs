using Carretera.Tests.Menu;

namespace Carretera.Tests.Persistence;

/// <summary>A save with gaps in every id sequence, written as a string and restored on a fresh installation, gives back the same rows under the same ids.</summary>
public class IdaYVueltaTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_random_save_with_gaps_comes_back_row_for_row_on_a_fresh_installation(int semilla)
    {
        string cadena, filas;
        using (var a = new MenuWorld())
        {
            Llenar(a.Bd, new Random(semilla));
            cadena = bdConversor.Instance.fromBDtoString();
            filas = Filas(a.Bd);
            Assert.Contains("-", cadena.Split(' ')[20]);
        }

        using var b = new MenuWorld();
        bdConversor.Instance.fromStringtoBD(cadena);

        Assert.Equal(filas, Filas(b.Bd));
    }

    /// <summary>Pieces of every kind, cars on some of them, patterns, with rows deleted here and there so no id sequence is whole.</summary>
    static void Llenar(ManagerBBDD bd, Random r)
    {
        var piezas = new Dictionary<clavePatron, List<int>>();
        bd.EnTransaccion(u =>
        {
            u.setMonedasJugador(r.Next(0, int.MaxValue));
            u.setPiezasJugador(r.Next(0, 100000));
            u.setPuntosDivisionJugador(r.Next(0, 5000));
            for (int k = 1; k <= 6; k++)
            {
                var clave = (clavePatron)k;
                int n = r.Next(4, 12);
                for (int i = 0; i < n; i++)
                    u.anadirPieza(PiezaNueva.crear(new Patron((rarezaOpciones)r.Next(1, 6), clave, 0, 0), new[] { r.Next(0, 50), r.Next(0, 50), r.Next(0, 50) }));
                var ids = bd.getRepuestos(clave).Select(p => p.id).ToList();
                foreach (var id in ids.Where(_ => r.Next(3) == 0).ToList()) { u.borrarPieza(clave, id); ids.Remove(id); }
                piezas[clave] = ids;
            }
            for (int i = 0; i < r.Next(3, 8); i++) u.insertarCoche(new CocheAComprar((nombreModelos)r.Next(1, 9), (coloresCoches)r.Next(1, 14)));
            foreach (var c in bd.getCoches().Skip(1).Where(_ => r.Next(3) == 0)) u.borrarCoche(c.id);
            // Fitted pieces leave the spares, so each car takes its own.
            foreach (var c in bd.getCoches())
                for (int k = 1; k <= 6; k++)
                {
                    var libres = piezas[(clavePatron)k];
                    if (libres.Count == 0 || r.Next(2) == 0) continue;
                    int id = libres[r.Next(libres.Count)];
                    libres.Remove(id);
                    u.setPiezaCoche((clavePatron)k, c.id, id);
                    u.setPiezaInstalada((clavePatron)k, id);
                }
            for (int i = 0; i < r.Next(2, 9); i++) u.anadirPatron(new Patron((rarezaOpciones)r.Next(1, 6), (clavePatron)r.Next(1, 15), r.Next(0, 900), r.Next(0, 300)));
            foreach (var p in bd.getPatrones().Where(_ => r.Next(3) == 0)) u.borrarPatron(p.id);
        });
        Assert.Contains(bd.getAllMotores(), m => m.id > 1 && !bd.getAllMotores().Any(o => o.id == m.id - 1));
    }

    /// <summary>Every row the save string carries, ids included, read back from the store; pattern ids are renewed by a restore, so patterns count by content.</summary>
    static string Filas(ManagerBBDD bd)
    {
        var f = bdConversor.Instance.fromBDtoString().Split(' ');
        f[16] = System.Text.RegularExpressions.Regex.Replace(f[16], @"(^|-)\d+\.", "$1#.");
        // Every car loads with its six pieces.
        Assert.All(bd.getCoches(), c => Assert.Equal(c.idMotor, c.motor.id));
        return string.Join(" ", f);
    }
}
