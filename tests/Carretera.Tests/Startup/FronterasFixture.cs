// Small types that break the folder rule on purpose, each in one way, so the checker is shown to see them.
// They live in the test assembly only.
#pragma warning disable CS0169, CS0649, CS8321
namespace Carretera.Model;

class FronteraCampo { Carretera.Menu.ManagerEscenas m; }
class FronteraBaseGenerica : List<Carretera.Menu.ManagerEscenas> { }
abstract class FronteraInterfaz : IEnumerable<Carretera.Menu.PanelMensajes>
{
    public abstract IEnumerator<Carretera.Menu.PanelMensajes> GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
class FronteraParametro { public void F(Carretera.Menu.PanelMensajes p) { } }
class FronteraRetorno { public Carretera.Menu.PanelMensajes F() => null; }
class FronteraLocal { public void F() { Carretera.Menu.PanelMensajes p = null; Console.WriteLine(p); } }
class FronteraLlamadaHeredada { public void F() => Console.WriteLine(Carretera.Menu.ManagerEscenas.ApplicationIsQuitting); }
class FronteraTypeof { public Type F() => typeof(Carretera.Menu.PanelMensajes); }
class FronteraIsinst { public bool F(object o) => o is Carretera.Menu.PanelMensajes; }
class FronteraMetodoGenerico { public object F(Carretera.Engine.GameObject g) => g.GetComponent<Carretera.Menu.PanelMensajes>(); }
class FronteraLambda { public Func<object, bool> F() => o => o is Carretera.Menu.ManagerEscenas; }
class FronteraPermitida { Jugador j; public nombreModelos F(Carretera.Engine.GameObject g) => j == null ? nombreModelos.SEDAN : default; }
